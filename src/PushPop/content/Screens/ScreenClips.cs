using System.Numerics;
using Engine;

/// <summary>The screens' animation clips: the count-number pop-ups with their end events, and small idle loops.</summary>
internal static class ScreenClips
{
    /// <summary>The method an <see cref="AnimationEventHelper"/> receives clip events with.</summary>
    public const string EndEventMethod = nameof(AnimationEventHelper.RaiseAnimationEvent);

    public const float CountLength = 1.3f;

    /// <summary>A gain: the number springs up from small, rises a little, holds, then fades; the end event closes it.</summary>
    public static AnimationClip CountUp() => Made(("CountUp", 36f, 0f), static k => Count(k.name, k.a));

    /// <summary>A loss: the same pop, sinking instead of rising.</summary>
    public static AnimationClip CountDown() => Made(("CountDown", -36f, 0f), static k => Count(k.name, k.a));

    // Clips are not changed once made and every match scene asks for the same ones: each is made once per process.
    static readonly Dictionary<(string name, float a, float b), AnimationClip> _made = [];

    static AnimationClip Made((string name, float a, float b) key, Func<(string name, float a, float b), AnimationClip> make)
    {
        lock (_made)
        {
            if (!_made.TryGetValue(key, out var clip)) _made[key] = clip = make(key);
            return clip;
        }
    }

    static AnimationClip Count(string name, float drift)
    {
        var clip = new AnimationClip(name);
        clip.LocalScale("", CurveInterpolation.Smooth,
            (0f, new Vector3(0.3f)), (0.16f, new Vector3(1.3f)), (0.3f, Vector3.One), (CountLength, Vector3.One));
        clip.AnchoredPosition("", (0f, Vector2.Zero), (0.3f, new Vector2(0, drift * 0.5f)), (CountLength, new Vector2(0, drift)));
        clip.Alpha("", (0f, 0f), (0.12f, 1f), (1f, 1f), (CountLength, 0f));
        clip.AddEvent(CountLength, EndEventMethod, "end");
        return clip;
    }

    /// <summary>A slow breathing scale, for buttons and banners that want the eye.</summary>
    public static AnimationClip Pulse(float peak, float period) => Made(("Pulse", peak, period), static k => MakePulse(k.a, k.b));

    static AnimationClip MakePulse(float peak, float period)
    {
        var clip = new AnimationClip("Pulse", loop: true);
        clip.LocalScale("", CurveInterpolation.Smooth,
            (0f, Vector3.One), (period * 0.5f, new Vector3(peak, peak, 1f)), (period, Vector3.One));
        return clip;
    }

    /// <summary>The turn badge bobbing toward the frame it points at.</summary>
    public static AnimationClip Bob(Vector2 rest) => Made(("Bob", rest.X, rest.Y), static k => MakeBob(new Vector2(k.a, k.b)));

    static AnimationClip MakeBob(Vector2 rest)
    {
        var clip = new AnimationClip("Bob", loop: true);
        clip.AnchoredPosition("", (0f, rest), (0.6f, rest + new Vector2(0, -10)), (1.2f, rest));
        return clip;
    }

    /// <summary>A sparkle that swells and shrinks, offset in time so a row of them ripples.</summary>
    public static AnimationClip Twinkle(float offset) => Made(("Twinkle", offset, 0f), static k => MakeTwinkle(k.a));

    static AnimationClip MakeTwinkle(float offset)
    {
        var clip = new AnimationClip("Twinkle", loop: true);
        const float period = 1.6f;
        float a = offset % period;
        clip.LocalScale("", CurveInterpolation.Smooth,
            (0f, new Vector3(Scale(a))), (period * 0.25f, new Vector3(Scale(a + period * 0.25f))),
            (period * 0.5f, new Vector3(Scale(a + period * 0.5f))), (period * 0.75f, new Vector3(Scale(a + period * 0.75f))),
            (period, new Vector3(Scale(a))));
        return clip;

        static float Scale(float t) => 0.9f + 0.15f * MathF.Sin(t / period * MathF.Tau);
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Pops up a number (+5, -3) with a short clip and reports when the clip ends. Repeated gains or losses run a streak
/// (+1, +2, ... or -1, -2, ...) during which the text glides after <see cref="followTarget"/> on the screen.
/// Each clip reports its end through an <see cref="AnimationEventHelper"/> on its player's object.
/// </summary>
public sealed class CountNumberAnimation : Behaviour
{
    /// <summary>The object whose screen position the text follows during a streak.</summary>
    public Transform? followTarget { get; set; }

    public Text? plusText;
    public Text? minusText;
    public AnimationPlayer? plusTextAnimation;
    public AnimationPlayer? minusTextAnimation;
    public float smoothFollowTime = 0.3f;
    public EngineEvent onFinishAnimation = new();

    [NonSerialized] public Canvas? canvas;
    [NonSerialized] public RectTransform? canvasRect;
    [NonSerialized] public RectTransform? rectTransform;
    [NonSerialized] public Coroutine? followTargetRoutine;
    [NonSerialized] public Vector2 followVelocity;
    [NonSerialized] public int curCount;

    protected override void Awake()
    {
        canvas = GetComponentInParent<Canvas>();
        canvasRect = canvas?.rectTransform;
        rectTransform = transform as RectTransform;
        StopPlusAnimation();
        StopMinusAnimation();
        if (plusTextAnimation.IsLive() && plusTextAnimation!.GetComponent<AnimationEventHelper>() is { } plusHelper)
            plusHelper.onAnimationEvent.AddListener(OnPlusAnimationEvent);
        if (minusTextAnimation.IsLive() && minusTextAnimation!.GetComponent<AnimationEventHelper>() is { } minusHelper)
            minusHelper.onAnimationEvent.AddListener(OnMinusAnimationEvent);
    }

    static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);

    public void StopPlusAnimation()
    {
        if (!plusText.IsLive() || !plusTextAnimation.IsLive()) return;
        plusTextAnimation!.Stop();
        plusText!.enabled = false;
    }

    public void StopMinusAnimation()
    {
        if (!minusText.IsLive() || !minusTextAnimation.IsLive()) return;
        minusTextAnimation!.Stop();
        minusText!.enabled = false;
    }

    /// <summary>The next step of a gain streak: +1, +2, ...; a running loss streak ends.</summary>
    public void StartPlusCountAnimation()
    {
        if (!plusText.IsLive() || !plusTextAnimation.IsLive()) return;
        int next;
        if (curCount < 0) { StopMinusAnimation(); next = 1; }
        else if (curCount == 0) next = 1;
        else { StopPlusAnimation(); next = curCount + 1; }
        curCount = next;
        plusText!.enabled = true;
        GameTexts.Show(plusText, "+" + Plain(curCount));
        plusTextAnimation!.Play();
        EnsureFollowing();
    }

    /// <summary>Shows "+" and the amount once, outside any streak.</summary>
    public void StartPlusCountAnimation(int amount)
    {
        if (!plusText.IsLive() || !plusTextAnimation.IsLive()) return;
        StopPlusAnimation();
        plusText!.enabled = true;
        GameTexts.Show(plusText, "+" + Plain(amount));
        plusTextAnimation!.Play();
    }

    /// <summary>The next step of a loss streak: -1, -2, ...; a running gain streak ends.</summary>
    public void StartMinusCountAnimation()
    {
        if (!minusText.IsLive() || !minusTextAnimation.IsLive()) return;
        int next;
        if (curCount > 0) { StopPlusAnimation(); next = -1; }
        else if (curCount == 0) next = -1;
        else { StopMinusAnimation(); next = curCount - 1; }
        curCount = next;
        minusText!.enabled = true;
        GameTexts.Show(minusText, Plain(curCount));
        minusTextAnimation!.Play();
        EnsureFollowing();
    }

    void EnsureFollowing()
    {
        if (followTargetRoutine is not null) return;
        var routine = StartCoroutine(StartFollowTarget());
        // A routine that found nothing to follow has already ended in its first step.
        if (rectTransform.IsLive() && followTarget.IsLive()) followTargetRoutine = routine;
    }

    public IEnumerator StartFollowTarget()
    {
        if (!rectTransform.IsLive() || !followTarget.IsLive())
        {
            followTargetRoutine = null;
            yield break;
        }
        rectTransform!.anchoredPosition = TargetCanvasPosition();
        while (true)
        {
            if (followTarget.IsLive())
            {
                var target = TargetCanvasPosition();
                rectTransform.anchoredPosition = SmoothDamp(rectTransform.anchoredPosition, target, ref followVelocity, smoothFollowTime, Time.deltaTime);
            }
            yield return null;
        }
    }

    public void StopFollowTarget()
    {
        if (followTargetRoutine is not null) StopCoroutine(followTargetRoutine);
        followTargetRoutine = null;
    }

    public void OnPlusAnimationEvent(string eventName) => FinishClip();

    public void OnMinusAnimationEvent(string eventName) => FinishClip();

    void FinishClip()
    {
        curCount = 0;
        StopFollowTarget();
        onFinishAnimation.Invoke();
    }

    /// <summary>The follow target seen by the main camera, from the centre of the canvas.</summary>
    Vector2 TargetCanvasPosition()
    {
        var cam = Camera.main;
        if (!cam.IsLive() || !canvasRect.IsLive()) return Vector2.Zero;
        var vp = cam!.WorldToViewportPoint(followTarget!.position);
        var size = canvasRect!.rect.size;
        return new Vector2(vp.X * size.X - size.X * 0.5f, vp.Y * size.Y - size.Y * 0.5f);
    }

    /// <summary>Critically damped approach to a target, with the velocity carried between calls and no speed limit.</summary>
    internal static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Never overshoot the target.
        var toTarget = target - current;
        var toOutput = output - target;
        if (Vector2.Dot(toTarget, toOutput) > 0)
        {
            output = target;
            velocity = deltaTime > 0 ? (output - target) / deltaTime : Vector2.Zero;
        }
        return output;
    }
}

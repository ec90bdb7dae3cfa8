/*
 * Runs the coin effect against a staged canvas and checks its timing, positions and pooling. Make
 * builds a world camera, a second camera that renders the canvas, a counter as the flight target
 * and the effect itself. The tests start a collect or appear animation and step time by the
 * effect's own durations, with small margins to land just before or after a phase change. Coins
 * are counted as children of the effect and as spawned instances in the pool, and both counts must
 * drop to zero once a run is over.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TestKit;
using Vantle.PoolManager;

namespace PushPop.Tests.Screens;

/// <summary>Coins bursting out of a point and flying to a target or fading, on a camera canvas, from the "Coin" pool.</summary>
public sealed class CoinCollectEffectTests : EngineTest
{
    /// <summary>
    /// The two cameras play different parts: start points are seen through world, the target
    /// through ui.
    /// </summary>
    sealed record Stage(Camera world, Camera ui, CoinCollectEffect effect, RectTransform target);

    /// <summary>
    /// The configure callback runs while the effect is still inactive, so a test's settings are in
    /// place before the component starts.
    /// </summary>
    static Stage Make(Action<CoinCollectEffect>? configure = null)
    {
        var worldGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        worldGo.transform.position = new Vector3(0, 0, 20);
        var world = worldGo.AddComponent<Camera>();
        var uiGo = new GameObject("UI Camera");
        uiGo.transform.position = new Vector3(0, 0, 500);
        var ui = uiGo.AddComponent<Camera>();

        var canvasGo = GameObject.CreateUI("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = ui;
        canvas.planeDistance = 10;
        canvasGo.AddComponent<CanvasScaler>();
        var target = GameObject.CreateUI("Counter", canvasGo.transform);
        var targetRt = (RectTransform)target.transform;
        // Anchored to the top right corner, 100 left of it and 60 below.
        targetRt.anchorMin = targetRt.anchorMax = new Vector2(1, 1);
        targetRt.anchoredPosition = new Vector2(-100, -60);

        var fx = GameObject.CreateUI("Effect", canvasGo.transform);
        ((RectTransform)fx.transform).Stretch();
        fx.SetActive(false);
        var effect = fx.AddComponent<CoinCollectEffect>();
        effect.coinTemplate = ScreensBuilder.CoinTemplate();
        effect.moveToTarget = target.transform;
        configure?.Invoke(effect);
        fx.SetActive(true);
        return new Stage(world, ui, effect, targetRt);
    }

    static CoinObject[] Coins(CoinCollectEffect effect) => effect.GetComponentsInChildren<CoinObject>();

    /// <summary>
    /// Sums the live instances over the pool's prefabs. The pool must already exist, so this is
    /// read only after a run has started.
    /// </summary>
    static int Spawned => NaPoolManager.Instance![CoinCollectEffect.coinPool]!.PrefabPools.Values.Sum(p => p.SpawnedPool.Count);

    [Fact]
    public void Every_coin_calls_back_when_the_hold_ends_together_and_again_as_it_lands()
    {
        var s = Make(e => e.spread = 2f);
        // Frame numbers are stored instead of a plain count, so that the test can tell whether the
        // callbacks fell in the same frame.
        var spreadFrames = new List<int>();
        var landFrames = new List<int>();
        s.effect.StartCollectAnimation(s.world, Vector3.Zero, 11, () => spreadFrames.Add(Time.frameCount), () => landFrames.Add(Time.frameCount));
        Assert.Equal(11, Coins(s.effect).Length);
        Assert.Equal(11, Spawned);

        // Stops 0.05 seconds short of the end of the hold; the next 0.1 seconds carry the run just
        // past it.
        Seconds(s.effect.spreadAnimDuration + s.effect.spreadWaitTime - 0.05f);
        Assert.Empty(spreadFrames);
        Seconds(0.1f);
        Assert.Equal(11, spreadFrames.Count);
        // One distinct frame number means that all eleven coins ended the hold together.
        Assert.Single(spreadFrames.Distinct());
        // The longest flight a coin may take, so even the slowest has landed by now.
        Seconds(s.effect.maxAnimDuration);
        Assert.Equal(11, landFrames.Count);
        Assert.All(landFrames, f => Assert.True(f > spreadFrames[0]));
        // Every coin went back to the pool and none is left under the effect.
        Assert.Empty(Coins(s.effect));
        Assert.Equal(0, Spawned);
    }

    [Fact]
    public void Coins_start_at_the_point_seen_by_the_given_camera_and_end_on_the_target_seen_by_the_canvas_camera()
    {
        var s = Make();
        var start = new Vector3(3, -2, 0);
        // Taken before the run starts and kept, because the target object is moved later and the
        // coins must still land here.
        var target = s.effect.WorldToCanvasPoint(s.ui, s.target.position);
        int landedOnTarget = 0;
        // A coin completes exactly on its target, just before it goes back to the pool.
        void Landed() => landedOnTarget += Coins(s.effect).Any(c => Vector2.Distance(c.trans!.anchoredPosition, target) < 0.01f) ? 1 : 0;
        // Landed adds at most one per call, and only when some coin sits on the target, so three
        // coins must give exactly 3.
        s.effect.StartCollectAnimation(s.world, start, 3, null, Landed);
        var expectedStart = s.effect.WorldToCanvasPoint(s.world, start);
        // Seen through the canvas camera, the target is where the layout put it.
        var canvasSize = ((RectTransform)s.effect.transform).rect.size;
        // Canvas points count from the centre: on a 1000 by 800 canvas the target would be at (500
        // - 100, 400 - 60) = (400, 340).
        Assert.True(Vector2.Distance(target, canvasSize * 0.5f + new Vector2(-100, -60)) < 0.5f);
        foreach (var coin in Coins(s.effect))
        {
            Assert.True(Vector2.Distance(expectedStart, coin.trans!.anchoredPosition) < 0.01f);
            Assert.Equal(0f, coin.image!.color.a);
            Assert.Equal(Vector3.One, coin.trans.localScale);
        }
        // Spread 0: the burst keeps them on the start point while they fade in.
        Seconds(s.effect.spreadAnimDuration * 0.5f);
        foreach (var coin in Coins(s.effect))
        {
            Assert.True(Vector2.Distance(expectedStart, coin.trans!.anchoredPosition) < 0.01f);
            // Halfway through the burst the coin is partly visible; the wide range leaves the
            // easing curve free.
            Assert.InRange(coin.image!.color.a, 0.2f, 1f);
        }
        // The rest of the burst, the hold and a little more, so the coins are already in flight
        // when the target moves.
        Seconds(s.effect.spreadAnimDuration * 0.5f + s.effect.spreadWaitTime + 0.02f);
        // Moving the target now does not redirect coins on their way.
        s.target.anchoredPosition = new Vector2(-600, -900);
        Seconds(s.effect.maxAnimDuration + 0.05f);
        Assert.Equal(3, landedOnTarget);
    }

    [Fact]
    public void A_static_spread_sends_every_coin_to_the_same_burst_point()
    {
        var s = Make(e => { e.useStaticSpread = true; e.staticSpreadDirection = new Vector3(2, 1, 0); });
        s.effect.StartCollectAnimation(s.world, Vector3.Zero, 5, null, null);
        // The run starts at the world origin, so the burst point is the spread direction itself.
        var burst = s.effect.WorldToCanvasPoint(s.world, new Vector3(2, 1, 0));
        Seconds(s.effect.spreadAnimDuration + 0.05f);
        Assert.All(Coins(s.effect), c => Assert.True(Vector2.Distance(burst, c.trans!.anchoredPosition) < 0.01f));
    }

    [Fact]
    public void An_appearing_coin_bursts_fades_out_where_it_is_and_never_flies()
    {
        var s = Make(e => e.spread = 1.5f);
        int done = 0;
        s.effect.StartAppearAnimation(s.world, Vector3.Zero, 2, () => done++);
        // The array is kept so that each coin can be compared by index with its own burst point.
        var coins = Coins(s.effect);
        Seconds(s.effect.spreadAnimDuration + 0.05f);
        var bursts = coins.Select(c => c.trans!.anchoredPosition).ToArray();
        Assert.All(coins, c => Assert.Equal(1f, c.image!.color.a));
        // Together with the 0.05 seconds already past the burst, this stops a little beyond the
        // middle of the fade.
        Seconds(s.effect.appearWaitTime + s.effect.disappearAnimDuration * 0.5f);
        for (int i = 0; i < coins.Length; i++)
        {
            Assert.Equal(bursts[i], coins[i].trans!.anchoredPosition);
            Assert.InRange(coins[i].image!.color.a, 0.05f, 0.95f);
        }
        // The callback comes at the end of the fade and once per coin, so there is none yet and
        // there are two later.
        Assert.Equal(0, done);
        Seconds(s.effect.disappearAnimDuration * 0.5f + 0.05f);
        Assert.Equal(2, done);
        Assert.Empty(Coins(s.effect));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void No_coins_means_no_callbacks(int amount)
    {
        var s = Make();
        int calls = 0;
        s.effect.StartCollectAnimation(s.world, Vector3.Zero, amount, () => calls++, () => calls++);
        // Gives a stray callback time to arrive.
        Seconds(3f);
        Assert.Equal(0, calls);
        Assert.Empty(Coins(s.effect));
    }

    [Fact]
    public void Without_a_camera_every_point_is_the_canvas_centre_and_a_coinless_template_spawns_nothing()
    {
        var s = Make();
        Assert.Equal(Vector2.Zero, s.effect.WorldToCanvasPoint(null, new Vector3(5, 5, 0)));
        // A template without a CoinObject: the run ends with neither coins nor callbacks, and must
        // not throw.
        var plain = GameObject.CreateTemplate("Plain", rectTransform: true);
        s.effect.coinTemplate = plain;
        int calls = 0;
        s.effect.StartCollectAnimation(s.world, Vector3.Zero, 2, () => calls++, () => calls++);
        Seconds(3f);
        Assert.Equal(0, calls);
        Assert.Empty(Coins(s.effect));
    }

    [Fact]
    public void The_effect_holds_its_world_scale_under_a_scaled_parent()
    {
        var parent = new GameObject("Scaled");
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("Effect");
        // Inactive until it is parented, so that the helper first sees the parent's scale when it
        // is activated.
        child.SetActive(false);
        child.transform.SetParent(parent.transform, false);
        var helper = child.AddComponent<EffectUIHelper>();
        child.SetActive(true);
        // The local scale is the wanted world scale divided by the parent's: 1/2, 1/2 and 1/1.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), child.transform.localScale);
        parent.transform.localScale = new Vector3(4, 1, 2);
        helper.worldScale = new Vector3(2, 2, 2);
        helper.UpdateRealScale();
        // The parent is (4, 1, 2) and the wanted scale 2 on each axis, so the local scale becomes
        // (0.5, 2, 1).
        Assert.Equal(new Vector3(2, 2, 2), child.transform.lossyScale);
    }
}

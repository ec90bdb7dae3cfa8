/*
 * Checks the engine clock by stepping frames and reading Time. Frames advances by 1/60 s a frame,
 * while Runtime.Step takes an explicit length. Scaled time is multiplied by timeScale and unscaled
 * time is not, and the coroutine waits follow the same split. The clock is static, and
 * Runtime.Reset sets it back to zero and normal speed.
 */
using System.Collections;
using TestKit;

namespace Engine.Tests.Services;

public sealed class TimeTests : EngineTest
{
    sealed class Sleeper : Behaviour
    {
        /// <summary>
        /// Frame numbers at which the waits ended; -1 means not yet, so a wait that never ends
        /// cannot be mistaken for frame 0.
        /// </summary>
        public int scaledDoneAt = -1, realtimeDoneAt = -1;

        public IEnumerator Scaled()
        {
            yield return new WaitForSeconds(1f);
            scaledDoneAt = Time.frameCount;
        }

        public IEnumerator Realtime()
        {
            yield return new WaitForSecondsRealtime(1f);
            realtimeDoneAt = Time.frameCount;
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(0f)]
    public void Scaled_time_follows_the_scale_and_unscaled_time_does_not(float scale)
    {
        Time.timeScale = scale;
        Frames(60);
        // Frames are counted whatever the scale, even at 0, where scaled time stands still.
        Assert.Equal(60, Time.frameCount);
        Assert.Equal(1f / 60f, Time.unscaledDeltaTime, 6);
        Assert.Equal(scale / 60f, Time.deltaTime, 6);
        Assert.Equal(1.0, Time.unscaledTimeAsDouble, 6);
        Assert.Equal(scale, Time.timeAsDouble, 6);
    }

    [Fact]
    public void At_half_speed_a_scaled_wait_takes_twice_as_many_frames_as_a_realtime_one()
    {
        Time.timeScale = 0.5f;
        var s = new GameObject("s").AddComponent<Sleeper>();
        s.StartCoroutine(s.Scaled());
        s.StartCoroutine(s.Realtime());
        // One second is 60 frames in real time and 120 at half speed, so 130 frames let both waits
        // end.
        Frames(130);
        Assert.Equal(60, s.realtimeDoneAt);
        Assert.Equal(120, s.scaledDoneAt);
    }

    [Fact]
    public void A_long_frame_is_clamped_to_the_maximum_frame_time()
    {
        Runtime.Step(2f);
        // The two seconds are cut to the maximum, and at scale 1 both deltas show that same value.
        Assert.Equal(Time.maximumDeltaTime, Time.unscaledDeltaTime);
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime);
        Assert.Equal(1, Time.frameCount);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public void An_invalid_scale_is_refused_and_the_old_one_kept(float bad)
    {
        // The old value is not the default 1, so a refusal that reset the scale would be noticed.
        Time.timeScale = 0.25f;
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = bad);
        Assert.Equal(0.25f, Time.timeScale);
    }

    [Fact]
    public void An_engine_reset_restarts_the_clock_at_normal_speed()
    {
        Time.timeScale = 3f;
        Frames(10);
        Runtime.Reset();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Time.frameCount);
        Assert.Equal(0.0, Time.timeAsDouble);
        Assert.Equal(0.0, Time.unscaledTimeAsDouble);
    }
}

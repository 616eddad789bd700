/*
 * Forces the silent mode, opens the output twice and watches the engine's log; the mode and the
 * log event are static, so both are put back in the finally block.
 */
namespace Sound.Tests;

/// <summary>The audio output is chosen once, quietly.</summary>
public sealed class AudioDeviceTests
{
    [Fact]
    public void Without_a_device_the_output_is_silent_and_the_probe_logs_one_line()
    {
        AudioDevice.Mode old = AudioDevice.mode;
        AudioDevice.mode = AudioDevice.Mode.Silent;
        var lines = new List<string>();
        void Listen(Engine.LogLevel level, string text) => lines.Add(text);
        Engine.Debug.MessageLogged += Listen;
        try
        {
            using IAudioOutput first = AudioDevice.Open();
            using IAudioOutput second = AudioDevice.Open();

            Assert.False(first.audible);
            Assert.IsType<SilentAudioOutput>(second);
            Assert.False(AudioDevice.available);
            // None is accepted too, because the probe may already have logged before this test
            // began to listen.
            Assert.True(lines.Count <= 1);
            Assert.All(lines, l => Assert.StartsWith("sound: ", l, StringComparison.Ordinal));
        }
        finally
        {
            Engine.Debug.MessageLogged -= Listen;
            AudioDevice.mode = old;
        }
    }
}

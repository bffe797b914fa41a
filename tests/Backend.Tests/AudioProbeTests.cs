using Backend.Raylib;

namespace Backend.Tests;

public class AudioProbeTests
{
    [Theory]
    [InlineData(null, null, new string[0], false)]                                           // nothing at all: do not open
    [InlineData(null, null, new[] { "/dev/snd/controlC0", "/dev/snd/pcmC0D0c" }, false)]     // a card that only records
    [InlineData(null, null, new[] { "/dev/snd/controlC0", "/dev/snd/pcmC0D0p" }, true)]      // a card that plays
    [InlineData("tcp:host", null, new string[0], true)]                                      // a sound server's address
    [InlineData(null, "/run/user/1/pulse/native", new string[0], true)]                      // a PulseAudio socket
    [InlineData(null, "/run/user/1/pipewire-0", new string[0], true)]                        // a PipeWire socket
    public void OpensSoundOnlyWhereAnOutputMayExist(string? pulseServer, string? socket, string[] devSnd, bool possible)
    {
        string? Env(string name) => name switch { "PULSE_SERVER" => pulseServer, "XDG_RUNTIME_DIR" => "/run/user/1", _ => null };
        bool DirExists(string d) => d == "/dev/snd" && devSnd.Length > 0;
        bool FileExists(string f) => f == socket;
        Assert.Equal(possible, AudioProbe.DevicePossibleOnLinux(Env, DirExists, FileExists, _ => devSnd));
    }
}

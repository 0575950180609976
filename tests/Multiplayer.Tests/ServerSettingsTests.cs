using Relay;

namespace Multiplayer.Tests;

public sealed class ServerSettingsTests
{
    [Fact]
    public void The_shipped_settings_file_states_every_default_of_the_relay()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "src/Server/server.settings.json")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var settings = ServerSettings.Load(Path.Combine(dir.FullName, "src/Server/server.settings.json"));

        // A file that drifted from the code would make the documented defaults a lie.
        Assert.Equal(new RelayServerOptions(), settings.ToOptions());
        Assert.Equal(new ServerSettings(), settings);
    }
}

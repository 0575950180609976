/*
 * Guards the use of LiteNetLib's internal members, which the compiler cannot check. The first test
 * requires that every such member is found and that the expected version, the loaded version and
 * the package pin are equal. The second runs the same search on an assembly that lacks them, to
 * check the error text.
 */
using System.Text.RegularExpressions;
using Multiplayer.Transport;
using Xunit;

namespace Multiplayer.Tests;

public sealed class LiteNetInternalsTests
{
    [Fact]
    public void Every_internal_member_is_found_on_the_pinned_library_version()
    {
        Assert.Empty(LiteNetInternals.Missing(typeof(LiteNetLib.NetManager).Assembly));
        LiteNetInternals.Probe();
        // The door was written against one version; the package file, the door and the loaded library must agree.
        Assert.Equal(LiteNetInternals.ExpectedVersion, LiteNetInternals.LoadedVersion);
        var props = File.ReadAllText(Path.Combine(RepositoryRoot(), "Directory.Packages.props"));
        // Only the bracketed exact form matches, and the group captures the text between the
        // brackets; a plain version without them fails the next assertion.
        var pinned = Regex.Match(props, "Include=\"LiteNetLib\" Version=\"\\[([^\\]]+)\\]\"");
        Assert.True(pinned.Success, "LiteNetLib is not pinned to one exact version ([x.y.z]) in Directory.Packages.props");
        Assert.Equal(LiteNetInternals.ExpectedVersion, pinned.Groups[1].Value);
    }

    [Fact]
    public void A_library_without_those_members_is_refused_with_the_version_the_door_expects()
    {
        // The core library stands in for an incompatible version, since it has no NetPacket type.
        var missing = LiteNetInternals.Missing(typeof(object).Assembly);
        Assert.Contains("NetPacket", missing);
        var message = LiteNetInternals.Describe("9.9.9", missing);
        Assert.Contains("LiteNetLib 9.9.9 lacks", message);
        Assert.Contains($"LiteNetLib {LiteNetInternals.ExpectedVersion}", message);
    }

    /// <summary>
    /// Climbs from the test's output folder to the nearest parent holding the package file, and
    /// throws once the root has been passed.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Packages.props")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no Directory.Packages.props above " + AppContext.BaseDirectory);
    }
}

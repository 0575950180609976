using Multiplayer.Protocol;
using Relay;

namespace Multiplayer.Tests;

/// <summary>The relay is deployed on its own: it must not drag the game client, the engine or physics with it.</summary>
public sealed class ServerDependencyTests
{
    [Theory]
    [InlineData("Engine")]
    [InlineData("Engine.Desktop")]
    [InlineData("Multiplayer")]
    [InlineData("Aether.Physics2D")]
    [InlineData("Raylib-cs")]
    public void The_relay_and_the_protocol_do_not_reference(string assembly)
    {
        foreach (var shipped in new[] { typeof(RelayServer).Assembly, typeof(MessageCodec).Assembly })
            Assert.DoesNotContain(shipped.GetReferencedAssemblies(), r => r.Name == assembly);
    }
}

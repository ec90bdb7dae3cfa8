/*
 * Starts four servers in parallel and checks that each gets its own display number, answers on it
 * and can be stopped alone.
 */
namespace Engine.Raylib.Tests.Fixtures;

public sealed class PrivateXvfbTests
{
    [Fact]
    public void Servers_started_at_the_same_moment_each_get_a_display_of_their_own()
    {
        var servers = new PrivateXvfb[4];
        try
        {
            Parallel.For(0, servers.Length, i => servers[i] = PrivateXvfb.Start());

            Assert.Equal(servers.Length, servers.Select(s => s.number).Distinct().Count());
            Assert.All(servers, s => Assert.True(PrivateXvfb.Accepts(s.number), s.display + " does not answer"));

            // Each display is served by its own server: stopping one leaves the others answering.
            servers[0].Dispose();
            Assert.False(PrivateXvfb.Accepts(servers[0].number));
            Assert.All(servers[1..], s => Assert.True(PrivateXvfb.Accepts(s.number), s.display + " went with another server"));
        }
        finally
        {
            // A slot is still null if its Start threw, hence the null check. The first server is
            // disposed a second time here, so Dispose must accept a repeated call.
            foreach (var s in servers) s?.Dispose();
        }
    }
}

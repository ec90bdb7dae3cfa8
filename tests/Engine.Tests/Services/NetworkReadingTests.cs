/*
 * Checks how NetworkReading turns route tables and interface state into a reachability value. The
 * theory writes one case's files under a temporary root, passes that root to Read with a predicate
 * telling which interfaces have an address, and compares the result of Reachability. The cases
 * vary one condition at a time around a working eth0, so a failure points at the rule that broke.
 * A missing route table is a separate outcome, a null reading.
 */
namespace Engine.Tests.Services;

/// <summary>Reachability from a fake /proc and /sys tree: nothing of the test machine's own network is read.</summary>
public sealed class NetworkReadingTests : IDisposable
{
    const string Header = "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT";
    /// <summary>
    /// A default route: destination and mask are both zero. The fourth column holds the flags, and
    /// its lowest bit marks the route as up, which is why the case with 0002 is not reachable.
    /// </summary>
    const string DefaultEth0 = "eth0\t00000000\t010200C0\t0003\t0\t0\t0\t00000000\t0\t0\t0";
    /// <summary>
    /// The destination and mask are not zero, so this route covers a single subnet and does not
    /// count as a way out.
    /// </summary>
    const string SubnetEth0 = "eth0\t000200C0\t00000000\t0001\t0\t0\t0\t00FFFFFF\t0\t0\t0";
    /// <summary>
    /// The IPv6 table has no header and names the interface in its last column. Zero destination
    /// with prefix length 00 makes this the default route.
    /// </summary>
    const string Ipv6DefaultEth0 = "00000000000000000000000000000000 00 00000000000000000000000000000000 00 fe800000000000000000000000000001 00000400 00000001 00000000 00000003     eth0";
    /// <summary>
    /// Destination and prefix length look just like a default route here too; what differs is the
    /// interface, the flags and the metric, so a check of the destination alone would wrongly
    /// report a connection.
    /// </summary>
    const string Ipv6LoopbackReject = "00000000000000000000000000000000 00 00000000000000000000000000000000 00 00000000000000000000000000000000 ffffffff 00000001 00000000 00200200       lo";

    /// <summary>
    /// A fresh name for each instance keeps test cases from seeing one another's files.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "engine-net-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    /// <summary>An interface as sysfs shows it: flags in hex and an operational state.</summary>
    public sealed record Iface(string name, string flags, string operstate, bool address = true);

    /// <summary>
    /// The lowest bit of the flags means administratively up: 0x1003 has it, while the 0x1002 used
    /// in a case below does not.
    /// </summary>
    static readonly Iface Eth0Up = new("eth0", "0x1003", "up");
    static readonly Iface Lo = new("lo", "0x9", "unknown");

    /// <summary>
    /// The columns are the situation, the IPv4 route lines without their header, the IPv6 route
    /// lines, the interfaces to create and the expected result.
    /// </summary>
    public static TheoryData<string, string[], string[], Iface[], NetworkReachability> Cases => new()
    {
        { "default route through an interface that is up with an address", [DefaultEth0, SubnetEth0], [], [Eth0Up, Lo], NetworkReachability.ReachableViaLocalAreaNetwork },
        { "the interface is down", [DefaultEth0], [], [Eth0Up with { operstate = "down" }, Lo], NetworkReachability.NotReachable },
        { "the interface is not administratively up", [DefaultEth0], [], [Eth0Up with { flags = "0x1002" }], NetworkReachability.NotReachable },
        { "the interface has no address", [DefaultEth0], [], [Eth0Up with { address = false }], NetworkReachability.NotReachable },
        { "only a local subnet route", [SubnetEth0], [], [Eth0Up], NetworkReachability.NotReachable },
        { "no route at all", [], [], [Eth0Up, Lo], NetworkReachability.NotReachable },
        { "a default route that is not up", ["eth0\t00000000\t010200C0\t0002\t0\t0\t0\t00000000\t0\t0\t0"], [], [Eth0Up], NetworkReachability.NotReachable },
        { "a default route through loopback", ["lo\t00000000\t00000000\t0001\t0\t0\t0\t00000000\t0\t0\t0"], [], [Lo], NetworkReachability.NotReachable },
        { "the route's interface is missing from sysfs", [DefaultEth0], [], [Lo], NetworkReachability.NotReachable },
        { "a tunnel whose state is unknown", ["wg0\t00000000\t00000000\t0001\t0\t0\t0\t00000000\t0\t0\t0"], [], [new Iface("wg0", "0x91", "unknown")], NetworkReachability.ReachableViaLocalAreaNetwork },
        { "mobile broadband only", ["wwan0\t00000000\t0101A8C0\t0003\t0\t0\t0\t00000000\t0\t0\t0"], [], [new Iface("wwan0", "0x1003", "up")], NetworkReachability.ReachableViaCarrierDataNetwork },
        { "mobile broadband and a local network", ["wwan0\t00000000\t0101A8C0\t0003\t0\t0\t0\t00000000\t0\t0\t0", DefaultEth0], [], [new Iface("wwan0", "0x1003", "up"), Eth0Up], NetworkReachability.ReachableViaLocalAreaNetwork },
        { "an IPv6 default route only", [SubnetEth0], [Ipv6DefaultEth0, Ipv6LoopbackReject], [Eth0Up, Lo], NetworkReachability.ReachableViaLocalAreaNetwork },
        { "the IPv6 loopback reject route", [], [Ipv6LoopbackReject], [Eth0Up, Lo], NetworkReachability.NotReachable },
        { "a garbled route table", ["eth0 zz", "eth0\t00000000\tx\tnothex\t0\t0\t0\t00000000"], ["short line"], [Eth0Up], NetworkReachability.NotReachable },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reachability_needs_a_default_route_through_an_interface_that_is_up_with_an_address(
        string situation, string[] routes, string[] ipv6Routes, Iface[] interfaces, NetworkReachability expected)
    {
        var proc = Directory.CreateDirectory(Path.Combine(_root, "proc", "net")).FullName;
        // The header is written even when a case has no routes, so "no route at all" still yields
        // a reading and not the null of a missing table.
        File.WriteAllText(Path.Combine(proc, "route"), string.Join("\n", [Header, .. routes]) + "\n");
        File.WriteAllText(Path.Combine(proc, "ipv6_route"), string.Join("\n", ipv6Routes) + "\n");
        foreach (var i in interfaces)
        {
            var dir = Directory.CreateDirectory(Path.Combine(_root, "sys", "class", "net", i.name)).FullName;
            File.WriteAllText(Path.Combine(dir, "flags"), i.flags + "\n");
            File.WriteAllText(Path.Combine(dir, "operstate"), i.operstate + "\n");
        }
        // Addresses are not part of the fake tree; Read asks for them through the predicate, which
        // here answers from the case's address flags.
        var withAddress = interfaces.Where(i => i.address).Select(i => i.name).ToHashSet();

        var reading = NetworkReading.Read(_root, withAddress.Contains);

        Assert.NotNull(reading);
        // Assert.True is used because it takes a message, so a failure names the situation.
        Assert.True(expected == reading.Reachability(), situation);
    }

    [Fact]
    public void Without_a_route_table_there_is_no_reading()
    {
        Directory.CreateDirectory(Path.Combine(_root, "sys", "class", "net"));
        // The interface folder exists and the predicate accepts any name, which leaves the missing
        // route table as the reason for null.
        Assert.Null(NetworkReading.Read(_root, _ => true));
    }
}

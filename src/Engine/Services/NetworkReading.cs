using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Engine;

/// <summary>One network interface as the system describes it.</summary>
public readonly record struct NetworkInterfaceState(bool up, bool loopback, bool hasAddress);

/// <summary>
/// The machine's routes and interfaces as Linux reports them (/proc/net/route, /proc/net/ipv6_route, /sys/class/net),
/// read without sending anything. Reachable means a default route through a non-loopback interface that is up and has
/// an address; a mobile-broadband interface (wwan, ppp, rmnet) counts as carrier data, any other as the local network.
/// </summary>
public sealed class NetworkReading
{
    const int RouteUp = 0x1;
    const int InterfaceUp = 0x1;
    const int InterfaceLoopback = 0x8;

    /// <summary>The text of /proc/net/route (IPv4 routes, one header line).</summary>
    public string ipv4Routes = "";
    /// <summary>The text of /proc/net/ipv6_route (no header).</summary>
    public string ipv6Routes = "";
    /// <summary>Interfaces by name.</summary>
    public Dictionary<string, NetworkInterfaceState> interfaces = new(StringComparer.Ordinal);

    /// <summary>How the network can be reached according to this reading.</summary>
    public NetworkReachability Reachability()
    {
        var best = NetworkReachability.NotReachable;
        foreach (var name in DefaultRouteInterfaces())
        {
            if (!interfaces.TryGetValue(name, out var s) || !s.up || s.loopback || !s.hasAddress) continue;
            if (!IsCarrier(name)) return NetworkReachability.ReachableViaLocalAreaNetwork;
            best = NetworkReachability.ReachableViaCarrierDataNetwork;
        }
        return best;
    }

    static bool IsCarrier(string name) =>
        name.StartsWith("wwan", StringComparison.Ordinal) || name.StartsWith("ppp", StringComparison.Ordinal) || name.StartsWith("rmnet", StringComparison.Ordinal);

    /// <summary>The interfaces of routes that are up and lead everywhere (destination and mask all zero).</summary>
    public IEnumerable<string> DefaultRouteInterfaces()
    {
        // Iface Destination Gateway Flags RefCnt Use Metric Mask ...; hexadecimal fields.
        foreach (var line in Lines(ipv4Routes).Skip(1))
        {
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 8) continue;
            if (f[1] == "00000000" && f[7] == "00000000" && Hex(f[3]) is { } flags && (flags & RouteUp) != 0) yield return f[0];
        }
        // destination prefix-length source source-length next-hop metric refcount use flags interface
        foreach (var line in Lines(ipv6Routes))
        {
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 10) continue;
            if (f[0].Trim('0').Length == 0 && f[1] == "00" && Hex(f[8]) is { } flags && (flags & RouteUp) != 0 && f[9] != "lo") yield return f[9];
        }
    }

    static IEnumerable<string> Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    static int? Hex(string s)
    {
        if (s.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) s = s[2..];
        return int.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    /// <summary>
    /// Reads the routes and interfaces under a root folder ("/" for this machine; a copy of the same layout in tests);
    /// interfaces without a flags file are left out. Null when there is no /proc/net/route (not Linux).
    /// </summary>
    public static NetworkReading? Read(string root, Func<string, bool> hasAddress)
    {
        var route = Path.Combine(root, "proc", "net", "route");
        try
        {
            if (!File.Exists(route)) return null;
            var r = new NetworkReading { ipv4Routes = File.ReadAllText(route) };
            var v6 = Path.Combine(root, "proc", "net", "ipv6_route");
            if (File.Exists(v6)) r.ipv6Routes = File.ReadAllText(v6);
            var net = Path.Combine(root, "sys", "class", "net");
            if (Directory.Exists(net))
                foreach (var dir in Directory.EnumerateFileSystemEntries(net))
                {
                    var name = Path.GetFileName(dir);
                    var flagsFile = Path.Combine(dir, "flags");
                    if (!File.Exists(flagsFile) || Hex(File.ReadAllText(flagsFile).Trim()) is not { } flags) continue;
                    var operFile = Path.Combine(dir, "operstate");
                    var oper = File.Exists(operFile) ? File.ReadAllText(operFile).Trim() : "unknown";
                    // Tunnels report "unknown" while they carry traffic; only a state that says down counts as down.
                    bool up = (flags & InterfaceUp) != 0 && oper is "up" or "unknown";
                    r.interfaces[name] = new NetworkInterfaceState(up, (flags & InterfaceLoopback) != 0, hasAddress(name));
                }
            return r;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether the system lists a usable address on the interface: any but an IPv6 link-local one.</summary>
    public static Func<string, bool> SystemAddresses()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                foreach (var a in ni.GetIPProperties().UnicastAddresses)
                    if (!(a.Address.AddressFamily == AddressFamily.InterNetworkV6 && a.Address.IsIPv6LinkLocal)) { names.Add(ni.Name); break; }
        }
        catch (NetworkInformationException) { }
        return names.Contains;
    }
}

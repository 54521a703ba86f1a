using System.Diagnostics;

namespace PedalSprint.Rooms.Cluster.Tests;

/// <summary>
/// Room nodes each in a network namespace of its own, joined by a bridge in one more namespace, and a link from the
/// test's namespace for its riders: names and a 10.x.y.0/24 of this run's own, nothing routed anywhere else.
/// Disposing removes the namespaces, and with them every link.
/// </summary>
internal sealed class NetworkNamespaces : IDisposable
{
    private readonly string _prefix;
    private readonly string _subnet;
    private readonly List<string> _made = [];

    public NetworkNamespaces(int nodes)
    {
        var random = Random.Shared;
        _prefix = $"ps{random.Next(0x10000):x4}";
        _subnet = $"10.{random.Next(100, 250)}.{random.Next(1, 250)}";
        try
        {
            var bridge = Make($"{_prefix}b");
            Ip("-n", bridge, "link", "add", "br0", "type", "bridge");
            Ip("-n", bridge, "link", "set", "br0", "up");
            for (var i = 0; i < nodes; i++)
            {
                var space = Make(Node(i));
                Ip("link", "add", $"{_prefix}n{i}", "type", "veth", "peer", "name", $"{_prefix}p{i}");
                Ip("link", "set", $"{_prefix}n{i}", "netns", space);
                Attach($"{_prefix}p{i}", bridge);
                Ip("-n", space, "addr", "add", $"{Address(i)}/24", "dev", $"{_prefix}n{i}");
                Ip("-n", space, "link", "set", $"{_prefix}n{i}", "up");
                Ip("-n", space, "link", "set", "lo", "up");
            }
            // the riders' end stays here; its peer on the bridge goes when the bridge's namespace does
            Ip("link", "add", $"{_prefix}r", "type", "veth", "peer", "name", $"{_prefix}q");
            Attach($"{_prefix}q", bridge);
            Ip("addr", "add", $"{_subnet}.100/24", "dev", $"{_prefix}r");
            Ip("link", "set", $"{_prefix}r", "up");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Why the namespaces cannot be made here, or null when they can.</summary>
    public static string? Unavailable()
    {
        if (Environment.UserName != "root")
        {
            return "needs root to make network namespaces";
        }
        foreach (var tool in new[] { "/usr/sbin/ip", "/usr/sbin/nft" })
        {
            if (!File.Exists(tool))
            {
                return $"needs {tool} (iproute2 and nftables)";
            }
        }
        return Run("ip", "netns", "list").Exit == 0 ? null : "`ip netns` does not work here";
    }

    /// <summary>The namespace node <paramref name="i"/> runs in.</summary>
    public string Node(int i) => $"{_prefix}n{i}";

    /// <summary>Node <paramref name="i"/>'s address on the bridge.</summary>
    public string Address(int i) => $"{_subnet}.{i + 1}";

    /// <summary>Cuts node <paramref name="i"/> off: nothing in or out but its own loopback.</summary>
    public void Cut(int i) => Check(Run("ip", ["netns", "exec", Node(i), "nft", "-f", "-"], """
        table inet cut {
            chain in { type filter hook input priority 0; policy drop; iif "lo" accept; }
            chain out { type filter hook output priority 0; policy drop; oif "lo" accept; }
        }
        """));

    public void Heal(int i) => Check(Run("ip", "netns", "exec", Node(i), "nft", "delete", "table", "inet", "cut"));

    public void Dispose()
    {
        Run("ip", "link", "del", $"{_prefix}r");
        foreach (var space in _made)
        {
            Run("ip", "netns", "del", space);
        }
        _made.Clear();
    }

    private string Make(string space)
    {
        Ip("netns", "add", space);
        _made.Add(space);
        return space;
    }

    private static void Attach(string link, string bridge)
    {
        Ip("link", "set", link, "netns", bridge);
        Ip("-n", bridge, "link", "set", link, "master", "br0");
        Ip("-n", bridge, "link", "set", link, "up");
    }

    private static void Ip(params string[] args) => Check(Run("ip", args));

    private static void Check((int Exit, string Output) run)
    {
        if (run.Exit != 0)
        {
            throw new InvalidOperationException(run.Output);
        }
    }

    private static (int Exit, string Output) Run(string program, params string[] args) => Run(program, args, null);

    private static (int Exit, string Output) Run(string program, string[] args, string? input)
    {
        var start = new ProcessStartInfo(program, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input is not null,
        };
        using var process = Process.Start(start)!;
        if (input is not null)
        {
            process.StandardInput.Write(input);
            process.StandardInput.Close();
        }
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, $"{program} {string.Join(' ', args)}: {errors}{output.Result}".Trim());
    }
}

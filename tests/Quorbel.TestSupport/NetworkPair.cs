using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Quorbel.TestSupport;

/// <summary>
/// Two computers as far as the network goes: two network namespaces joined by a veth pair, each end
/// with one address (IPv4 or IPv6) and its loopback up. Names are unique to the test process and
/// the namespaces are removed on dispose, also when a test fails. Needs root and `ip netns`.
/// <para>
/// Code of this process reaches either side through <see cref="In{T}"/>: a thread of its own enters
/// the namespace, and a socket made there stays in it wherever it is used afterwards.
/// </para>
/// </summary>
public sealed class NetworkPair : IDisposable
{
    static int made;

    public string A { get; }
    public string B { get; }
    public IPAddress AddressA { get; }
    public IPAddress AddressB { get; }

    /// <summary>
    /// The namespaces with <paramref name="a"/> and <paramref name="b"/> in one network of <paramref name="prefix"/>
    /// bits; B's end has the addresses of <paramref name="moreOfB"/> too (several clients on one computer).
    /// </summary>
    public NetworkPair(string a, string b, int prefix, params string[] moreOfB)
    {
        string tag = (Environment.ProcessId % 100000).ToString(CultureInfo.InvariantCulture) + "x" + Interlocked.Increment(ref made).ToString(CultureInfo.InvariantCulture);
        A = "qnA" + tag;
        B = "qnB" + tag;
        AddressA = IPAddress.Parse(a);
        AddressB = IPAddress.Parse(b);
        try
        {
            Ip("netns", "add", A);
            Ip("netns", "add", B);
            // No duplicate address detection in either: every IPv6 address (the link-local ones the
            // kernel gives each interface too) is usable as soon as it is there.
            foreach (var ns in new[] { A, B })
                In(ns, () =>
                {
                    File.WriteAllText("/proc/sys/net/ipv6/conf/default/accept_dad", "0");
                    return 0;
                });
            string devA = "qa" + tag, devB = "qb" + tag;
            Ip("link", "add", devA, "netns", A, "type", "veth", "peer", "name", devB, "netns", B);
            foreach (var (ns, dev, address) in new[] { (A, devA, a), (B, devB, b) })
            {
                // No duplicate address detection: an IPv6 address is usable at once.
                if (address.Contains(':', StringComparison.Ordinal)) Ip("-n", ns, "addr", "add", address + "/" + prefix, "dev", dev, "nodad");
                else Ip("-n", ns, "addr", "add", address + "/" + prefix, "dev", dev);
                Ip("-n", ns, "link", "set", "lo", "up");
                Ip("-n", ns, "link", "set", dev, "up");
            }
            foreach (var more in moreOfB)
                Ip("-n", B, "addr", "add", more + "/" + prefix, "dev", devB, "nodad");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Why the tests of two computers cannot run here; null when they can.</summary>
    public static string? Missing()
    {
        if (RunAs.NotRoot("network namespaces") is { } why) return why;
        try
        {
            using var p = Process.Start(new ProcessStartInfo("ip", ["netns", "list"]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0 ? null : "`ip netns` does not work here";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "`ip` is not installed";
        }
    }

    /// <summary>Runs <paramref name="work"/> inside namespace <paramref name="ns"/>, on a thread of its own, and returns what it gives.</summary>
    public static T In<T>(string ns, Func<T> work)
    {
        T result = default!;
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var handle = File.OpenHandle(Path.Combine("/var/run/netns", ns));
                if (setns((int)handle.DangerousGetHandle(), CloneNewNet) != 0)
                    throw new IOException("setns into " + ns + " failed: " + Marshal.GetLastPInvokeErrorMessage());
                result = work();
            }
            catch (Exception e)
            {
                failed = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failed is not null) throw new InvalidOperationException("In namespace " + ns + ": " + failed.Message, failed);
        return result;
    }

    /// <summary>A TCP connection made from inside <paramref name="ns"/> (from the address <paramref name="from"/> when given).</summary>
    public static Socket Connect(string ns, IPEndPoint to, IPAddress? from = null) => In(ns, () =>
    {
        var socket = new Socket(to.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (from is not null) socket.Bind(new IPEndPoint(from, 0));
            socket.Connect(to);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    });

    /// <summary>The addresses of the interfaces inside <paramref name="ns"/>, as the computer there sees them.</summary>
    public static List<IPAddress> Addresses(string ns) => In(ns, () =>
        System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus is System.Net.NetworkInformation.OperationalStatus.Up or System.Net.NetworkInformation.OperationalStatus.Unknown &&
                        n.NetworkInterfaceType != System.Net.NetworkInformation.NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses.Select(u => u.Address)).ToList());

    /// <summary>A listening socket bound inside <paramref name="ns"/>.</summary>
    public static Socket Listen(string ns, EndPoint at) => In(ns, () =>
    {
        var socket = new Socket(at.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(at);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    });

    static void Ip(params string[] args)
    {
        var psi = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(20_000)) throw new TimeoutException("ip " + string.Join(' ', args) + " did not end");
        if (p.ExitCode != 0) throw new InvalidOperationException("ip " + string.Join(' ', args) + ": " + errors.Result);
    }

    public void Dispose()
    {
        foreach (var ns in new[] { A, B })
        {
            using var p = Process.Start(new ProcessStartInfo("ip", ["netns", "del", ns]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit(20_000);
        }
    }

    const int CloneNewNet = 0x40000000;

    [DllImport("libc", SetLastError = true)]
    static extern int setns(int fd, int nstype);
}

using System.Net.NetworkInformation;

namespace Kivrane.Desktop;

/// <summary>
/// Whether the computer has a network: some interface is up that is neither the loopback nor a
/// tunnel. Asking the system can take a while on some machines, so the answer is worked out on a
/// worker and kept for a second; a frame that asks gets the latest answer at once.
/// </summary>
public sealed class NetworkStatus
{
    private const long FreshForMs = 1000;

    private readonly object _gate = new();
    private bool? _connected;
    private long _checkedAt;
    private bool _refreshing;

    public NetworkStatus() => Refresh();

    public bool IsConnected
    {
        get
        {
            bool? known;
            bool stale;
            lock (_gate)
            {
                known = _connected;
                stale = Environment.TickCount64 - _checkedAt >= FreshForMs;
            }
            // Only a question before the first check has finished waits, and only that once.
            if (known is not { } answer) return Check();
            if (stale) Refresh();
            return answer;
        }
    }

    private void Refresh()
    {
        lock (_gate)
        {
            if (_refreshing) return;
            _refreshing = true;
        }
        _ = Task.Run(() =>
        {
            try { Check(); }
            finally { lock (_gate) _refreshing = false; }
        });
    }

    private bool Check()
    {
        bool up = Probe();
        lock (_gate)
        {
            _connected = up;
            _checkedAt = Environment.TickCount64;
        }
        return up;
    }

    private static bool Probe()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return true;
            }
            return false;
        }
        catch (NetworkInformationException) { return false; }
        catch (PlatformNotSupportedException) { return false; }
    }
}

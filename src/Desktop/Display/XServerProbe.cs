using System.Net.Sockets;
using System.Text;

namespace CitySandbox.Desktop.Display;

/// <summary>
/// Asks the X server named by DISPLAY whether it would accept a window, before the window library tries:
/// that library crashes the process when it cannot connect. The question is put over a socket of our own
/// with the protocol's opening handshake (and the user's X authority cookie), without loading the X
/// client library. The connection is kept open until the window library has its own: an X server resets
/// itself when its last client leaves, and a window connection arriving during that reset is refused
/// (which is how the earlier check, a library connection opened and closed at once, made window creation
/// crash now and then on a busy machine).
/// </summary>
public static class XServerProbe
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>Null when the server accepts a connection, else why not, in words.</summary>
    public static string? Problem(string display, string? authorityFile = null, TimeSpan? timeout = null)
    {
        var problem = Open(display, out var connection, authorityFile, timeout);
        connection?.Dispose();
        return problem;
    }

    /// <summary>
    /// Null with an open, accepted <paramref name="connection"/> (to dispose once the window is open), or
    /// why the server cannot be used.
    /// </summary>
    public static string? Open(string display, out IDisposable? connection, string? authorityFile = null, TimeSpan? timeout = null)
    {
        connection = null;
        if (!TryParse(display, out var host, out int number))
            return $"the display name {Quote.Of(display)} is not of the form [host]:number[.screen]";
        var patience = timeout ?? Patience;
        bool local = host.Length == 0 || host == "unix" || host.StartsWith('/');
        Socket? socket = null;
        try
        {
            socket = local ? ConnectLocal(host, number, patience) : ConnectTcp(host, number, patience);
            if (socket == null)
                return $"no X server answers on display {Quote.Of(display)} (is it running?)";
            var cookie = Cookie(authorityFile ?? AuthorityFile(), local, number);
            string? problem = cookie == null && !local ? null : Handshake(socket, cookie, patience); // a remote server's access rules are its own
            if (problem == null)
            {
                connection = socket;
                socket = null;
            }
            return problem;
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            return $"the X server of display {Quote.Of(display)} broke off the connection ({e.Message})";
        }
        finally
        {
            socket?.Dispose();
        }
    }

    /// <summary>"[host]:number[.screen]"; "unix" or an empty host means this machine.</summary>
    public static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = -1;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return rest.Length is > 0 and <= 6 && rest.All(char.IsAsciiDigit) && int.TryParse(rest, out number);
    }

    private static Socket? ConnectLocal(string host, int number, TimeSpan patience)
    {
        string path = host.StartsWith('/') ? host : $"/tmp/.X11-unix/X{number}";
        // In the order the X client library tries them: the name in the abstract namespace, then the
        // socket file. A server going away can still hold the first while a new one has the second, and
        // the window library would then meet the old one: so must this check.
        string[] endPoints = host.StartsWith('/') ? [path] : ["\0" + path, path];
        foreach (var endPoint in endPoints)
        {
            if (endPoint[0] != '\0' && !File.Exists(endPoint)) continue;
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                if (Connect(s, new UnixDomainSocketEndPoint(endPoint), patience)) return s;
            }
            catch (SocketException) { }
            s.Dispose();
        }
        return host == "unix" || host.StartsWith('/') ? null : ConnectTcp("localhost", number, patience);
    }

    private static Socket? ConnectTcp(string host, int number, TimeSpan patience)
    {
        var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (Connect(s, host, 6000 + number, patience)) return s;
        }
        catch (SocketException) { }
        s.Dispose();
        return null;
    }

    private static bool Connect(Socket s, System.Net.EndPoint endPoint, TimeSpan patience)
    {
        try
        {
            var task = s.ConnectAsync(endPoint);
            return task.Wait(patience) && s.Connected;
        }
        catch (AggregateException e) when (e.InnerException is SocketException) { return false; }
    }

    private static bool Connect(Socket s, string host, int port, TimeSpan patience)
    {
        try
        {
            var task = s.ConnectAsync(host, port);
            return task.Wait(patience) && s.Connected;
        }
        catch (AggregateException e) when (e.InnerException is SocketException) { return false; }
    }

    /// <summary>The opening of the X protocol: null when the server says yes, else its reason.</summary>
    private static string? Handshake(Socket socket, (byte[] Name, byte[] Data)? cookie, TimeSpan patience)
    {
        socket.ReceiveTimeout = socket.SendTimeout = (int)patience.TotalMilliseconds;
        byte[] name = cookie?.Name ?? [], data = cookie?.Data ?? [];
        var request = new List<byte> { (byte)'l', 0, 11, 0, 0, 0 };
        request.AddRange(BitConverter.GetBytes((ushort)name.Length));
        request.AddRange(BitConverter.GetBytes((ushort)data.Length));
        request.AddRange([0, 0]);
        request.AddRange(name);
        request.AddRange(new byte[Pad(name.Length)]);
        request.AddRange(data);
        request.AddRange(new byte[Pad(data.Length)]);
        socket.Send(request.ToArray());

        var head = new byte[8];
        if (!ReadExactly(socket, head)) return "the X server closed the connection without an answer";
        switch (head[0])
        {
            case 1:
                return null;
            case 0:
            {
                int reasonLength = head[1];
                var reason = new byte[reasonLength];
                string text = ReadExactly(socket, reason) ? Encoding.ASCII.GetString(reason).Trim() : "";
                return $"the X server refused the connection ({(text.Length > 0 ? Quote.Of(text) : "no reason given")})";
            }
            case 2:
                return "the X server asks for more authentication than the X authority file gives";
            default:
                return "the X server answered with something that is not the X protocol";
        }
    }

    private static int Pad(int n) => (4 - n % 4) % 4;

    private static bool ReadExactly(Socket socket, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    private static string AuthorityFile()
    {
        var env = Environment.GetEnvironmentVariable("XAUTHORITY");
        if (!string.IsNullOrEmpty(env)) return env;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".Xauthority");
    }

    private const ushort FamilyLocal = 256;
    private const ushort FamilyWild = 65535;

    /// <summary>The MIT cookie for this display from the X authority file, when there is one.</summary>
    public static (byte[] Name, byte[] Data)? Cookie(string file, bool local, int number)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > 1 << 20) return null;
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        string hostName = Environment.MachineName;
        string wanted = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        (byte[], byte[])? wild = null;
        int pos = 0;
        while (pos + 2 <= bytes.Length)
        {
            ushort family = (ushort)(bytes[pos] << 8 | bytes[pos + 1]);
            pos += 2;
            if (!Field(bytes, ref pos, out var address) || !Field(bytes, ref pos, out var num) ||
                !Field(bytes, ref pos, out var name) || !Field(bytes, ref pos, out var data))
                break;
            string n = Encoding.ASCII.GetString(num);
            if (n.Length > 0 && n != wanted) continue;
            if (Encoding.ASCII.GetString(name) != "MIT-MAGIC-COOKIE-1") continue;
            if (family == FamilyLocal && local && string.Equals(Encoding.ASCII.GetString(address), hostName, StringComparison.OrdinalIgnoreCase))
                return (name, data);
            if (family == FamilyWild || family == FamilyLocal && local) wild ??= (name, data);
        }
        return wild;
    }

    private static bool Field(byte[] bytes, ref int pos, out byte[] field)
    {
        field = [];
        if (pos + 2 > bytes.Length) return false;
        int len = bytes[pos] << 8 | bytes[pos + 1];
        pos += 2;
        if (pos + len > bytes.Length) return false;
        field = bytes.AsSpan(pos, len).ToArray();
        pos += len;
        return true;
    }
}

/*
 * Exercises XServerProbe at three levels: parsing display names, finding no listener, and a full
 * opening exchange with a small server on a Unix socket. Serve plays that server for one
 * connection, and Authority writes the cookie file the probe reads. The socket is listening before
 * Serve returns, so a test calls Serve first and the probe afterwards. The server's task ends only
 * when the client hangs up, which lets tests use it to tell whether the connection is still open.
 */
using System.Net.Sockets;
using System.Text;
using CitySandbox.Desktop.Display;

namespace CitySandbox.Desktop.Tests;

/// <summary>The display check against a stand-in X server on a socket of the test's own.</summary>
public sealed class XServerProbeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own directory and socket.
    /// Unix socket paths are limited to roughly a hundred bytes, so the name has to stay short.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cs-x-" + Guid.NewGuid().ToString("N")[..8]);
    private string SocketPath => Path.Combine(_dir, "x.sock");
    /// <summary>
    /// Takes the form where the part before the colon is itself a socket path, so no real display
    /// on the machine is contacted.
    /// </summary>
    private string Display => SocketPath + ":0";

    public XServerProbeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Cleanup is best effort: an IOException while deleting does not fail a test that has
        // passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99.0", "", 99)]
    [InlineData("unix:3", "unix", 3)]
    [InlineData("somehost:12.1", "somehost", 12)]
    [InlineData("/tmp/launch-x/org.xquartz:0", "/tmp/launch-x/org.xquartz", 0)]
    public void DisplayNames_AreRead(string display, string host, int number)
    {
        Assert.True(XServerProbe.TryParse(display, out var h, out var n));
        Assert.Equal((host, number), (h, n));
    }

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData(":")]
    [InlineData(":x")]
    [InlineData(":1234567")]
    public void BadDisplayNames_AreSaidSo(string display)
    {
        Assert.False(XServerProbe.TryParse(display, out _, out _));
        Assert.Contains("is not of the form", XServerProbe.Problem(display));
    }

    [Fact]
    public void NoServer_IsSaidSo()
    {
        // Nothing has called Serve here, so the directory exists but holds no socket.
        Assert.Contains("no X server answers", XServerProbe.Problem(Display, Path.Combine(_dir, "none")));
    }

    /// <summary>
    /// A server that reads the opening request and answers: yes when the cookie matches (or none is
    /// required), no with a reason otherwise. Returns the request it got.
    /// </summary>
    private Task<byte[]> Serve(byte[]? requiredCookie)
    {
        // Bind and listen happen before the task starts, so a client can connect at once and wait
        // in the backlog until Accept runs.
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(SocketPath));
        listener.Listen(1);
        return Task.Run(() =>
        {
            using var l = listener;
            using var c = l.Accept();
            // The fixed part of the request is 12 bytes: byte order at 0, major version at 2, then
            // the lengths of the authorization name at 6 and its data at 8.
            var head = Read(c, 12);
            int nameLength = BitConverter.ToUInt16(head, 6), dataLength = BitConverter.ToUInt16(head, 8);
            // Name and data are each padded to a multiple of 4. An 18-byte name takes 2 more
            // bytes, a 16-byte cookie none: the outer % 4 turns a padding of 4 into 0. Together
            // that makes 36 bytes.
            var rest = Read(c, nameLength + (4 - nameLength % 4) % 4 + dataLength + (4 - dataLength % 4) % 4);
            var data = rest.AsSpan(nameLength + (4 - nameLength % 4) % 4, dataLength).ToArray();
            // 'l' announces little-endian numbers, which is also how BitConverter reads the
            // lengths above on a little-endian machine.
            bool ok = head[0] == (byte)'l' && head[2] == 11 && (requiredCookie == null || data.AsSpan().SequenceEqual(requiredCookie));
            var reason = Encoding.ASCII.GetBytes("Authorization required");
            // The first byte is 1 for yes and 0 for no. A refusal gives the reason's length in
            // bytes, 22, and the size of what follows in 4-byte units: 22 plus 2 bytes of padding
            // is 24, hence the 6.
            c.Send(ok ? [1, 0, 11, 0, 0, 0, 0, 0] : [0, (byte)reason.Length, 11, 0, 0, 0, 6, 0, .. reason, 0, 0]);
            // Done once the client hangs up.
            c.ReceiveTimeout = 30_000;
            // Receive returns 0 when the client closes. The 30-second timeout surfaces as a
            // SocketException, which also ends the wait, so the task cannot hang for good.
            try { while (c.Receive(new byte[64]) > 0) { } } catch (SocketException) { }
            return head.Concat(rest).ToArray();
        });
    }

    /// <summary>
    /// Receive may deliver fewer bytes than asked for, so this loops until n have arrived; an early
    /// close throws instead of looping forever.
    /// </summary>
    private static byte[] Read(Socket s, int n)
    {
        var b = new byte[n];
        for (int got = 0; got < n;)
        {
            int r = s.Receive(b, got, n - got, SocketFlags.None);
            if (r <= 0) throw new IOException("closed");
            got += r;
        }
        return b;
    }

    /// <summary>An X authority file with one local entry for display 0.</summary>
    private string Authority(byte[] cookie)
    {
        var bytes = new List<byte>();
        // Lengths in the file are big-endian 16-bit numbers whatever the machine's own order: 16
        // is written as 00 10.
        void Field(byte[] f) { bytes.Add((byte)(f.Length >> 8)); bytes.Add((byte)f.Length); bytes.AddRange(f); }
        bytes.AddRange([0xFF, 0xFF]); // any address
        Field(Encoding.ASCII.GetBytes("elsewhere"));
        // Display 7 does not match the :0 being probed, so the probe must pass over this entry to
        // reach the right cookie below.
        Field(Encoding.ASCII.GetBytes("7"));
        Field(Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1"));
        Field(new byte[16]);
        bytes.AddRange([0x01, 0x00]); // this machine
        Field(Encoding.ASCII.GetBytes(Environment.MachineName));
        Field(Encoding.ASCII.GetBytes("0"));
        Field(Encoding.ASCII.GetBytes("MIT-MAGIC-COOKIE-1"));
        Field(cookie);
        string path = Path.Combine(_dir, "Xauthority");
        File.WriteAllBytes(path, bytes.ToArray());
        return path;
    }

    [Fact]
    public void ServerThatAccepts_IsAvailable_AndGetsTheUsersCookie()
    {
        var cookie = Enumerable.Range(1, 16).Select(i => (byte)(i * 13)).ToArray();
        var served = Serve(cookie);
        Assert.Null(XServerProbe.Problem(Display, Authority(cookie), TimeSpan.FromSeconds(10)));
        // Result blocks until the server sees the client hang up, so this also shows that Problem
        // closes its connection.
        Assert.Contains("MIT-MAGIC-COOKIE-1", Encoding.ASCII.GetString(served.Result));
    }

    /// <summary>
    /// The accepted connection stays open until the window has its own: a server whose last client
    /// leaves resets itself, and refuses the window's connection while it does.
    /// </summary>
    [Fact]
    public void AcceptedConnection_StaysOpenUntilLetGo()
    {
        var served = Serve(null);
        Assert.Null(XServerProbe.Open(Display, out var connection, Path.Combine(_dir, "no-authority-file"), TimeSpan.FromSeconds(10)));
        Assert.NotNull(connection);
        // The wait must time out: the server is still in its receive loop, so the connection is
        // open.
        Assert.False(served.Wait(300), "the check hung up before the window was open");
        connection!.Dispose();
        // The 10 seconds are well under the server's own 30-second timeout, so finishing in time
        // means Dispose closed the connection.
        Assert.True(served.Wait(10_000));
    }

    [Fact]
    public void ServerThatRefuses_IsNotAvailable_AndItsReasonIsGiven()
    {
        // The server wants 16 bytes of cookie, and there is no authority file to take them from,
        // so the comparison in Serve fails.
        var served = Serve(new byte[16]);
        var problem = XServerProbe.Problem(Display, Path.Combine(_dir, "no-authority-file"), TimeSpan.FromSeconds(10));
        Assert.Equal("the X server refused the connection (\"Authorization required\")", problem);
        served.Wait();
    }
}

using System.Net;
using System.Net.Security;
using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// The game's HTTP handler, which tells a host that answered in the other scheme from one that did
/// not answer: https asked of a game that shares its service in plain http fails in the TLS layer
/// with words about frames, and plain http asked of an https server ends without a reply. This
/// handler sees the first bytes each connection receives; when they are a plain HTTP reply to an
/// https request, or a TLS record (or a TLS handshake answered, tried once on a silent close) for a
/// plain http request, the request fails with the game's own words
/// (<see cref="InvitationLink.AnswersPlainHttp"/>, <see cref="InvitationLink.AnswersHttps"/>).
/// Nothing the player sent is sent again: the TLS try carries no request.
/// </summary>
sealed class SchemeCheck : DelegatingHandler
{
    static readonly HttpRequestOptionsKey<FirstBytes> Seen = new("quorbel.first-bytes");
    readonly Func<string, string?> localSocket;

    SchemeCheck(SocketsHttpHandler inner, Func<string, string?> localSocket) : base(inner) => this.localSocket = localSocket;

    /// <summary>The handler over a connection pool that reaches the own service's socket by its stand-in host name.</summary>
    public static SchemeCheck Over(Func<string, string?> localSocket)
    {
        var sockets = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectCallback = async (context, token) =>
            {
                var stream = await HttpWebClient.Connect(context.DnsEndPoint, localSocket, token).ConfigureAwait(false);
                var seen = new FirstBytes(stream);
                context.InitialRequestMessage.Options.Set(Seen, seen);
                return seen;
            },
        };
        return new SchemeCheck(sockets, localSocket);
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        try
        {
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        catch (HttpRequestException e) when (request.RequestUri is { } uri && request.Options.TryGetValue(Seen, out var seen))
        {
            bool https = uri.Scheme == Uri.UriSchemeHttps;
            if (https && seen.LooksLikePlainHttp) throw new HttpRequestException(InvitationLink.AnswersPlainHttp, null, e.StatusCode);
            if (!https && (seen.LooksLikeTls || (seen.Count == 0 && await SpeaksTls(uri, cancellationToken).ConfigureAwait(false))))
                throw new HttpRequestException(InvitationLink.AnswersHttps, null, e.StatusCode);
            throw;
        }
    }

    /// <summary>Whether the host answers a TLS hello with its certificate: the handshake goes no further, and no request is sent.</summary>
    async Task<bool> SpeaksTls(Uri uri, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(TimeSpan.FromSeconds(3));
        bool answered = false;
        try
        {
            await using var raw = await HttpWebClient.Connect(new DnsEndPoint(uri.IdnHost, uri.Port), localSocket, limit.Token).ConfigureAwait(false);
            await using var tls = new SslStream(raw);
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = uri.IdnHost,
                RemoteCertificateValidationCallback = (_, _, _, _) =>
                {
                    answered = true;
                    return false;
                },
            }, limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or
                                      System.Net.Sockets.SocketException or OperationCanceledException)
        {
        }
        return answered;
    }

    /// <summary>A connection's stream that keeps the first bytes it reads.</summary>
    sealed class FirstBytes(Stream inner) : Stream
    {
        readonly byte[] first = new byte[5];
        int count;

        public int Count => Volatile.Read(ref count);
        public bool LooksLikePlainHttp => Count >= 5 && first.AsSpan(0, 5).SequenceEqual("HTTP/"u8);
        // A TLS record: handshake (22) or alert (21), version 3.x.
        public bool LooksLikeTls => Count >= 2 && first[0] is 21 or 22 && first[1] == 3;

        void Keep(ReadOnlySpan<byte> read)
        {
            int n = Math.Min(read.Length, first.Length - count);
            if (n <= 0) return;
            read[..n].CopyTo(first.AsSpan(count));
            Volatile.Write(ref count, count + n);
        }

        public override int Read(byte[] buffer, int offset, int size)
        {
            int n = inner.Read(buffer, offset, size);
            Keep(buffer.AsSpan(offset, n));
            return n;
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            int n = await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
            Keep(buffer.Span[..n]);
            return n;
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => inner.WriteAsync(buffer, cancellationToken);
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => inner.WriteAsync(buffer, offset, count, cancellationToken);
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override bool CanRead => inner.CanRead;
        public override bool CanWrite => inner.CanWrite;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override async ValueTask DisposeAsync()
        {
            await inner.DisposeAsync().ConfigureAwait(false);
            await base.DisposeAsync().ConfigureAwait(false);
        }
    }
}

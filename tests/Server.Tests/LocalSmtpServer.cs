using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using MimeKit;
using SmtpServer;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Quorbit.Server.Tests;

/// <summary>
/// An SMTP server on 127.0.0.1 inside the test, without TLS or login, that keeps every mail it
/// receives. The relay talks to it with its "None" security, which it accepts only for this machine.
/// </summary>
public sealed class LocalSmtpServer : IAsyncDisposable
{
    readonly CancellationTokenSource stop = new();
    readonly Task running;
    readonly Store store = new();

    public int Port { get; }

    public IReadOnlyCollection<MimeMessage> Messages => store.Messages.ToArray();

    LocalSmtpServer(int port)
    {
        Port = port;
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(e => e.Endpoint(new IPEndPoint(IPAddress.Loopback, port)))
            .Build();
        var services = new SmtpServer.ComponentModel.ServiceProvider();
        services.Add(store);
        running = new SmtpServer.SmtpServer(options, services).StartAsync(stop.Token);
    }

    public static LocalSmtpServer Start()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new LocalSmtpServer(port);
    }

    /// <summary>Waits until at least <paramref name="count"/> mails have arrived.</summary>
    public async Task<IReadOnlyCollection<MimeMessage>> WaitForAsync(int count, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (store.Messages.Count < count && DateTime.UtcNow < until) await Task.Delay(20);
        return Messages;
    }

    /// <summary>The arguments that point the server's mail relay here.</summary>
    public string[] RelayArguments(string sender = "relay@corvane.example") =>
        ["--publisher:smtp-host", "127.0.0.1", "--publisher:smtp-port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
         "--publisher:smtp-security", "None", "--publisher:smtp-sender", sender];

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        try { await running; } catch (OperationCanceledException) { }
        stop.Dispose();
    }

    sealed class Store : MessageStore
    {
        public readonly ConcurrentQueue<MimeMessage> Messages = new();

        public override async Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction,
            ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            using var stream = new MemoryStream(buffer.ToArray());
            Messages.Enqueue(await MimeMessage.LoadAsync(stream, cancellationToken));
            return SmtpResponse.Ok;
        }
    }
}

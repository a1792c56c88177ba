using System.Net;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Oriel.Tool;

/// <summary>
/// Kestrel on one address, for the tool's two servers (and servers of tests). Made from the
/// empty builder, so no configuration file, environment variable or logging provider changes
/// what it does, and it takes no signals (see <see cref="CommandLifetime"/>).
/// </summary>
public sealed class KestrelHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private KestrelHost(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>"scheme://address:port/", with the port Kestrel bound (a free one when 0 was asked for).</summary>
    public Uri BaseAddress { get; }

    public int Port => BaseAddress.Port;

    /// <summary>Starts listening. A port that is taken throws its <see cref="SocketException"/>, as a
    /// plain listener would, so callers can tell it from other failures. With
    /// <paramref name="inlineScheduling"/> the application's code runs on the socket's own thread
    /// (Kestrel's UnsafePreferInlineScheduling): no hand-over between threads for each chunk sent,
    /// for a pipeline that never blocks.</summary>
    public static KestrelHost Start(
        IPAddress address,
        int port,
        Action<KestrelServerLimits> limits,
        Action<ListenOptions> listen,
        Action<IServiceCollection> services,
        Action<WebApplication> pipeline,
        bool inlineScheduling = false)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Services.AddSingleton<IHostLifetime, CommandLifetime>();
        services(builder.Services);
        if (inlineScheduling)
            builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            limits(options.Limits);
            options.Listen(address, port, listen);
        });
        var app = builder.Build();
        pipeline(app);
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch (IOException e) when (e.InnerException is SocketException socket)
        {
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            ExceptionDispatchInfo.Throw(socket);
            throw;
        }

        var bound = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.Single();
        return new KestrelHost(app, new Uri(bound.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        // A token already cancelled ends open answers at once, as the hand-made servers did: a
        // throttled download would otherwise hold the stop for the whole shutdown time-out.
        using var now = new CancellationTokenSource();
        await now.CancelAsync().ConfigureAwait(false);
        await _app.StopAsync(now.Token).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}

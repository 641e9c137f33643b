/*
 * Starts a small HTTPS server on loopback with a self-signed certificate and lets the game client
 * try to log in to it. The certificate fits the address and the date, so missing trust is what is
 * left to refuse. The test then reads the client's log for the failure, a counter in the login
 * handler for requests that got through, and the session state.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Hazelpop.Game;
using Hazelpop.Game.App;
using Hazelpop.Game.Online;
using Hazelpop.Platform;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hazelpop.EndToEnd.Tests;

/// <summary>Over https the server's certificate is checked: one nobody vouches for gets no password.</summary>
public sealed class CertificateTests
{
    [Fact]
    public async Task A_server_with_a_certificate_nobody_vouches_for_gets_no_login()
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // Names the loopback address in the certificate, so the refusal cannot come from a name
        // mismatch.
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again gives a certificate whose private key TLS on Windows can
        // use; it does not accept the in-memory key directly.
        using var cert = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);

        var seen = 0;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address is known only after StartAsync.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(cert)));
        await using var app = builder.Build();
        app.MapPost("/api/loginUser", () =>
        {
            // Interlocked, because the handler runs on a server thread while the test reads the
            // counter.
            Interlocked.Increment(ref seen);
            // A complete successful login answer: had the request come through, the client would
            // have had what it needs to sign in.
            return Results.Text("""{"status":true,"message":"","data":{"userId":1,"userEmail":"a","userMobile":"b","userName":"c","userPassword":"","token":"t"}}""", "application/json");
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        GameEntry.RegisterScenes();
        using var host = new HeadlessHost(1);
        GameEntry.Settings = new GameSettings { AccountServerUrl = address.TrimEnd('/') + "/api/" };
        try
        {
            var gd = GameData.Ensure();
            var handler = HttpRequestHandler.Ensure();
            // The address itself is accepted, so the failure below comes from the connection and
            // not from the settings.
            Assert.Null(handler.BaseURLProblem);
            gd.user_Email = "a@b.c";
            gd.user_Password = "never-to-a-stranger";
            handler.addHttpRequest(HTTP_STATE.LOGIN_API);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            // Steps the client for up to 20 seconds while the transfer runs; the odd spelling is
            // the text the game logs.
            while (!host.Log.Contains("Check Your Internat Connection") && sw.Elapsed < TimeSpan.FromSeconds(20)) { host.Step(); Thread.Sleep(1); }
            Assert.True(host.Log.Contains("Check Your Internat Connection"));
            var error = Assert.Single(host.LogLines, l => l.Text.StartsWith("Intenet error  :  ")).Text;
            // The wording of the error differs between platforms, so either word will do.
            Assert.True(error.Contains("SSL", StringComparison.OrdinalIgnoreCase) || error.Contains("certificate", StringComparison.OrdinalIgnoreCase), error);
            Assert.Equal(0, seen);           // the request never reached the handler
            Assert.False(AccountSession.IsSignedIn);
        }
        finally
        {
            // The settings are static and would otherwise point the next test at this server.
            GameEntry.Settings = new GameSettings();
            await app.StopAsync();
        }
    }
}

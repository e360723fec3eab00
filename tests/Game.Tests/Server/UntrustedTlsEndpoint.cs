/*
 * Listens on a loopback port and offers a self-signed certificate to whoever connects. The
 * constructor makes the certificate, starts the listener and leaves AcceptLoop running in the
 * background; BaseUrl gives the address to call. Dispose stops the listener, which also ends the
 * loop.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Mumo.Game.Tests.Server;

/// <summary>An https address whose certificate is signed by itself: no machine trusts it, so every request to it fails before a byte of the body goes out.</summary>
internal sealed class UntrustedTlsEndpoint : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; BaseUrl reads the real one back, so endpoints can
    /// run side by side.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 _certificate;

    public UntrustedTlsEndpoint()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The certificate names the address used in BaseUrl, so the host name matches and the
        // missing trust is what remains to fail.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting with the key and loading again gives a certificate that does not depend on
        // made and key, which are disposed when the constructor ends.
        _certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"https://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public void Dispose()
    {
        // Stopping makes the pending accept throw, and AcceptLoop returns on that exception.
        _listener.Stop();
        _certificate.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            // The handshake gets its own task, so a slow client does not hold up the next accept.
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    using var tls = new SslStream(client.GetStream());
                    try
                    {
                        await tls.AuthenticateAsServerAsync(_certificate);
                    }
                    catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException)
                    {
                        // The client turned the certificate down, as it should.
                    }
                }
            });
        }
    }
}

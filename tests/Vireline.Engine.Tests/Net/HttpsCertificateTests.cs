/*
 * Checks that an https request fails as a network error when the server's certificate is
 * self-signed. The test builds such a certificate, serves one TLS handshake with it on a loopback
 * port, and pumps a request against that port.
 */
using System.Net;
using WebRequest = Vireline.Engine.Net.WebRequest;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Vireline.Engine.Tests.Net;

public sealed class HttpsCertificateTests
{
    [Fact]
    public void AServerWithAnUntrustedCertificateIsRefused()
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // The address the client connects to is listed in the certificate, and the dates below
        // span now, so lack of trust is what remains to refuse.
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        using var selfSigned = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Loading the exported PKCS#12 data gives a certificate with its private key, which the
        // server side of the handshake needs.
        using var cert = X509CertificateLoader.LoadPkcs12(selfSigned.Export(X509ContentType.Pfx), null);

        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync();
                using var ssl = new SslStream(client.GetStream());
                await ssl.AuthenticateAsServerAsync(cert);
            }
            catch (Exception) { /* the client rejects the handshake */ }
        });
        try
        {
            using var request = WebRequest.Get($"https://127.0.0.1:{port}/gc.ck");
            request.timeout = 10;
            Pump.Until(request.SendWebRequest());
            Assert.True(request.isNetworkError);
            Assert.Contains("certificate", request.error, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            // Stopping makes a still pending accept throw, which the task swallows, so the wait
            // below also ends if no client ever connected.
            listener.Stop();
            server.Wait(5000);
        }
    }
}

/*
 * Checks which address the sign-in lock-out counts against by sending failed sign-ins over
 * loopback, each with a different X-Forwarded-For. Only the configured proxy differs between the
 * two cases.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;

namespace com.quorvane.server.tests;

/// <summary>X-Forwarded-For names the client only on connections from a configured proxy; anyone else's header changes nothing.</summary>
public class TrustedProxyTests
{
    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("10.9.9.9", true)]
    public async Task TheAddressLockOutFollowsTheForwardedClientOnlyBehindATrustedProxy(string proxy, bool lockedAcrossForwardedAddresses)
    {
        await using var server = await TestServer.StartAsync(configure: o => o.TrustedProxies = [IPAddress.Parse(proxy)]);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };

        // Each call invents a user name, so no single account gathers failures and only the
        // address can cause a lock-out.
        async Task<Answer> SignInAsync(string forwardedFor)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.AuthLogin)
            {
                Content = new StringContent(new JsonObject { ["userName"] = "nobody" + Guid.NewGuid().ToString("N")[..6], ["password"] = "whatever-it-is" }.ToJsonString(),
                    Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Forwarded-For", forwardedFor);
            return await Answer.FromAsync(await http.SendAsync(request));
        }

        // 20 failed sign-ins, each claiming another client address
        for (var i = 0; i < 20; i++) Assert.Equal(ErrorCodes.NoSuchUser, (await SignInAsync($"198.51.100.{i + 1}")).ErrorCode);
        var next = await SignInAsync("198.51.100.200");
        Assert.Equal(lockedAcrossForwardedAddresses ? ErrorCodes.LockedOut : ErrorCodes.NoSuchUser, next.ErrorCode);
    }
}

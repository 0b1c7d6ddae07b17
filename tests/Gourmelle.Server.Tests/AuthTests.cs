/*
 * Exercises name-and-password accounts over HTTP against a server started in-process for the test.
 * xUnit builds a new instance of the class for every test case, so InitializeAsync gives each one
 * its own server, player and failure counts. Register and Login post through the same player
 * without its token and hand back the raw answer, which a test either unwraps with Ok or checks
 * for status and error code. Lock-out periods pass by moving the server's clock, so no test waits
 * in real time.
 */
using System.Net;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;

namespace com.quorvane.server.tests;

/// <summary>User-name registration and sign-in, with their refusals and lock-outs.</summary>
public sealed class AuthTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private Player _p = null!;

    public async Task InitializeAsync()
    {
        // The limit of 8 matches the eight-failure loop in the lock-out test and stays above the
        // five wrong passwords that lock an account, so the account lock is reached first.
        _server = await TestServer.StartAsync(configure: o => o.MaxFailuresPerAddress = 8);
        _p = _server.NewPlayer();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Without a display name the user name doubles as one, so a test of a refused user name should
    /// pass its own display name to keep the two refusals apart.
    /// </summary>
    private Task<Answer> Register(string? user, string? password = "shared-password", string? display = null) =>
        _p.PostAsync(ApiRoutes.AuthRegister, new JsonObject { ["userName"] = user, ["password"] = password, ["displayName"] = display ?? user }, auth: false);

    private Task<Answer> Login(string user, string password = "shared-password") =>
        _p.PostAsync(ApiRoutes.AuthLogin, new JsonObject { ["userName"] = user, ["password"] = password }, auth: false);

    [Fact]
    public async Task RegisterThenSignInToTheSameAccount()
    {
        var reg = (await Register("Chef_Ann")).Ok().Object;
        Assert.True(reg["newPlayer"]!.GetValue<bool>());
        Assert.Equal("Chef_Ann", reg["displayName"]!.GetValue<string>());

        // user names compare without case
        var login = (await Login("chef_ann")).Ok().Object;
        Assert.Equal(reg["userId"]!.GetValue<string>(), login["userId"]!.GetValue<string>());
        // The flag is missing from a sign-in answer, and the JSON indexer gives null for a missing
        // key.
        Assert.Null(login["newPlayer"]);
        Assert.NotEqual(reg["authToken"]!.GetValue<string>(), login["authToken"]!.GetValue<string>());

        // Switching to the sign-in token makes the account reads below prove that this token
        // works, not just that it differs from the registration's.
        _p.UseToken(login["authToken"]!.GetValue<string>(), login["userId"]!.GetValue<string>());
        var account = await _p.AccountAsync();
        Assert.Equal("Chef_Ann", account["displayName"]!.GetValue<string>());
        Assert.Equal((int)SceneStateValue.Unlocked, (await _p.SceneAsync("tarts")).State);
    }

    [Theory]
    [InlineData("ab", HttpStatusCode.BadRequest, ErrorCodes.BadUserName)]
    [InlineData("has space", HttpStatusCode.BadRequest, ErrorCodes.BadUserName)]
    [InlineData("taken", HttpStatusCode.Conflict, ErrorCodes.UserNameTaken)]
    [InlineData("TAKEN", HttpStatusCode.Conflict, ErrorCodes.UserNameTaken)]
    public async Task RefusedNamesCarryAUserNameText(string name, HttpStatusCode status, string code)
    {
        (await Register("taken")).Ok();
        // "taken" is registered before every row, so "TAKEN" collides by case alone; the valid
        // display name leaves the user name as the reason for refusal.
        var a = await Register(name, display: "Fine Name");
        Assert.Equal(status, a.Status);
        Assert.Equal(code, a.ErrorCode);
        Assert.False(string.IsNullOrEmpty(a.Body!["error"]!["USERNAME"]!.GetValue<string>()));
    }

    /// <summary>
    /// Plain lowercasing would not join these pairs: capital sigma lowers to σ, not the final ς,
    /// and full-width letters stay full-width. The last row sets the Kelvin sign against an
    /// ordinary K.
    /// </summary>
    [Theory]
    [InlineData("ΟΔΟΣ", "οδος")]
    [InlineData("ǅemal", "ǆemal")]
    [InlineData("ann", "ＡＮＮ")]
    [InlineData("Kelvin", "\u212Aelvin")]
    public async Task UserNamesThatDifferOnlyInCaseOrWidthAreOneName(string first, string second)
    {
        var reg = (await Register(first, display: "First")).Ok().Object;
        Assert.Equal(ErrorCodes.UserNameTaken, (await Register(second, display: "Second")).ErrorCode);
        // Signing in with the second spelling must reach the first account, which shows that
        // lookup folds names the same way as registration.
        Assert.Equal(reg["userId"]!.GetValue<string>(), (await Login(second)).Ok().Object["userId"]!.GetValue<string>());
    }

    [Fact]
    public async Task ShortPasswordsAndBadDisplayNamesAreRefused()
    {
        // The name is used twice on purpose: the refused first attempt must leave nothing that
        // changes the second answer.
        Assert.Equal(ErrorCodes.BadPassword, (await Register("someone", "short")).ErrorCode);
        Assert.Equal(ErrorCodes.BadDisplayName, (await Register("someone", display: "x")).ErrorCode);
    }

    [Fact]
    public async Task AnUnknownUserCarriesDetails()
    {
        var a = await Login("nobody");
        Assert.Equal(HttpStatusCode.NotFound, a.Status);
        Assert.NotNull(a.Body!["error"]!["DETAILS"]);
        Assert.Equal(ErrorCodes.NoSuchUser, a.ErrorCode);
    }

    [Fact]
    public async Task RepeatedFailuresLockTheAccountThenTheAddress()
    {
        (await Register("target")).Ok();
        // Guesses 0 to 4 are still answered as bad credentials; the sixth attempt is the first to
        // meet the lock.
        for (var i = 0; i < 5; i++) Assert.Equal(ErrorCodes.BadCredentials, (await Login("target", "guess-" + i)).ErrorCode);
        // locked now, even with the right password
        Assert.Equal(ErrorCodes.LockedOut, (await Login("target")).ErrorCode);
        _server.Time.Advance(TimeSpan.FromMinutes(16));
        (await Login("target")).Ok();

        // eight failures from one address, on any names, lock the address: then nobody signs in from here
        for (var i = 0; i < 8; i++) await Login("nobody-" + i);
        // The account has had no wrong password since its last successful sign-in, so this refusal
        // can come only from the address count.
        Assert.Equal(ErrorCodes.LockedOut, (await Login("target")).ErrorCode);
        _server.Time.Advance(TimeSpan.FromMinutes(16));
        (await Login("target")).Ok();
    }
}

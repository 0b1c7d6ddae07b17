/*
 * Compares the OpenAPI document with the running server that sends it. One test looks up the
 * mapped routes, the event keys and the error codes in the document; the other sends real requests
 * and validates each answer. InitializeAsync loads the document that Paths and Fits read. Event
 * sends a game event and hands its answer to Fits, which uses Strict to tighten the schema before
 * evaluating it. The second test is one chain, in which later requests use the image, photo and
 * vote pair that earlier ones produced.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.events;
using com.quorvane.server.tests.support;
using Json.Schema;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace com.quorvane.server.tests;

/// <summary>The served OpenAPI document names every mapped route and event, and what the routes answer fits its shapes.</summary>
public sealed class OpenApiTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are set in InitializeAsync, which xUnit awaits before each test on a new
    /// instance, so the tests can rely on them.
    /// </summary>
    private TestServer _server = null!;
    private JsonObject _document = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        // No player is signed in on this client, so the document must be readable without a
        // session.
        using var anonymous = new HttpClient { BaseAddress = _server.BaseAddress };
        var answer = await Answer.FromAsync(await anonymous.GetAsync(ApiRoutes.OpenApi));
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        _document = answer.Object;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private JsonObject Paths => _document["paths"]!.AsObject();

    [Fact]
    public void EveryMappedRouteEventAndErrorCodeIsInTheDocument()
    {
        Assert.StartsWith("3.1", _document["openapi"]!.GetValue<string>());
        Assert.Equal(GourmelleServer.Version, _document["info"]!["version"]!.GetValue<string>());
        // Taken from the routing table itself, so a newly mapped route that is missing from the
        // document fails here without any change to the test.
        var routes = _server.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>().ToList();
        // With an empty list the loop below would pass without checking anything.
        Assert.NotEmpty(routes);
        foreach (var route in routes)
        {
            // The template is compared as mapped, so the document must spell its parameters the
            // same way.
            var path = route.RoutePattern.RawText!;
            Assert.True(Paths.ContainsKey(path), $"{path} is not in the document");
            // Methods are held in upper case and the document's keys are in lower case. A route
            // without method metadata is checked by its path alone.
            foreach (var method in route.Metadata.GetMetadata<HttpMethodMetadata>()?.HttpMethods ?? [])
                Assert.True(Paths[path]![method.ToLowerInvariant()] != null, $"{method} {path} is not in the document");
        }
        // Event keys come from the dispatcher, and each one needs its own path in the document,
        // with a 200 answer listed for post.
        foreach (var key in _server.Services.GetRequiredService<EventDispatcher>().Keys)
        {
            var operation = Paths[ApiRoutes.EventsPrefix + key]?["post"];
            Assert.True(operation?["responses"]?["200"] != null, $"the event {key} is not in the document");
        }
        var codes = _document["components"]!["schemas"]!["Error"]!["properties"]!["error"]!["properties"]!["code"]!["enum"]!.AsArray()
            .Select(c => c!.GetValue<string>()).ToHashSet();
        // IsLiteral keeps the constants. The check goes one way: a code listed in the document
        // without a constant does not fail it.
        foreach (var field in typeof(ErrorCodes).GetFields().Where(f => f.IsLiteral))
            Assert.Contains((string)field.GetRawConstantValue()!, codes);
    }

    [Fact]
    public async Task WhatTheRoutesAnswerFitsTheDocumentsShapes()
    {
        using var anonymous = new HttpClient { BaseAddress = _server.BaseAddress };
        await Fits("get", ApiRoutes.Health, await Answer.FromAsync(await anonymous.GetAsync(ApiRoutes.Health)));
        await Fits("get", ApiRoutes.Ready, await Answer.FromAsync(await anonymous.GetAsync(ApiRoutes.Ready)));

        var bob = await _server.NewPlayer().JoinAsync("Bob");
        // Cid and Bob each enter a photo so that there is a pair for Ann to vote on; reading
        // items[0] further down depends on it.
        await (await _server.NewPlayer().JoinAsync("Cid")).PlateAsync("tarts");
        await bob.PlateAsync("tarts");
        var ann = _server.NewPlayer();
        await Fits("post", ApiRoutes.AuthDevice, await ann.SignInDeviceAsync());
        await Fits("post", ApiRoutes.AccountDetails, await ann.PostAsync(ApiRoutes.AccountDetails, new JsonObject { ["displayName"] = "Ann" }));
        await Fits("get", ApiRoutes.Account, await Answer.FromAsync(await ann.Http.GetAsync(ApiRoutes.Account)));
        var register = await ann.PostAsync(ApiRoutes.AuthRegister, new JsonObject { ["userName"] = "annie", ["password"] = "shared-password", ["displayName"] = "Annie" }, auth: false);
        await Fits("post", ApiRoutes.AuthRegister, register);
        await Fits("post", ApiRoutes.AuthLogin, await ann.PostAsync(ApiRoutes.AuthLogin, new JsonObject { ["userName"] = "annie", ["password"] = "shared-password" }, auth: false));
        // Refusals are checked too. Fits picks the schema by the status it received, so the answer
        // to a wrong password must be listed as well, and so must those for the unknown file
        // below.
        await Fits("post", ApiRoutes.AuthLogin, await ann.PostAsync(ApiRoutes.AuthLogin, new JsonObject { ["userName"] = "annie", ["password"] = "wrong-password" }, auth: false));

        var uploadUrl = await ann.PostAsync(ApiRoutes.FilesUploadUrl, new JsonObject());
        await Fits("post", ApiRoutes.FilesUploadUrl, uploadUrl);
        var upload = await Player.PostFileAsync(uploadUrl.Object["uploadUrl"]!.GetValue<string>(), Jpegs.Make(5));
        // The file is posted to the URL the server gave, but the document lists the route under
        // its pattern, so the pattern is what is looked up.
        await Fits("post", ApiRoutes.FilesUploadPattern, upload);
        var image = upload.Object["uploadId"]!.GetValue<string>();
        await Fits("get", ApiRoutes.FilePattern, await Answer.FromAsync(await ann.Http.GetAsync(ApiRoutes.File(image))));
        await Fits("get", ApiRoutes.FilePattern, await Answer.FromAsync(await ann.Http.GetAsync(ApiRoutes.File("nope"))));

        await Event(ann, EventKeys.EnterEvent, new JsonObject { ["EVENT_ID"] = "tarts" });
        await Event(ann, EventKeys.EnterEvent, new JsonObject { ["EVENT_ID"] = "pizza" });
        var stored = await Event(ann, EventKeys.StorePhotoData, new JsonObject { ["DATA"] = Player.Record("tarts", image) });
        var photo = stored.ScriptData["uuid"]!.GetValue<string>();
        var items = await Event(ann, EventKeys.GetVoteItems, new JsonObject { ["MAX_VOTES"] = 5 });
        var pair = items.ScriptData["items"]![0]!;
        // DeepClone is needed because a JsonNode can have only one parent, and these ids still
        // belong to the answer they were read from.
        await Event(ann, EventKeys.AddVote, new JsonObject { ["PHOTO_ID"] = pair["voteA"]!["uuid"]!.DeepClone(), ["OTHER_PHOTO_ID"] = pair["voteB"]!["uuid"]!.DeepClone() });
        // The same vote once more, so that the answer to a repeated vote is held against the
        // document too.
        await Event(ann, EventKeys.AddVote, new JsonObject { ["PHOTO_ID"] = pair["voteA"]!["uuid"]!.DeepClone(), ["OTHER_PHOTO_ID"] = pair["voteB"]!["uuid"]!.DeepClone() });
        // Results and claim are sent once while the window is open and again after three minutes
        // and a worker run, which covers the answers before and after rating.
        await Event(ann, EventKeys.GetResults, new JsonObject());
        await Event(ann, EventKeys.ClaimReward, new JsonObject { ["PHOTO_ID"] = photo });
        _server.Time.Advance(TimeSpan.FromMinutes(3));
        await _server.RunWorkerAsync();
        await Event(ann, EventKeys.GetResults, new JsonObject());
        await Event(ann, EventKeys.ClaimReward, new JsonObject { ["PHOTO_ID"] = photo });
        await Event(ann, EventKeys.DebugAddCurrency, new JsonObject());

        var batch = new JsonObject { ["events"] = new JsonArray(new JsonObject { ["service"] = "events", ["name"] = "GO", ["time"] = 1 }) };
        await Fits("post", ApiRoutes.Analytics, await ann.PostAsync(ApiRoutes.Analytics, batch));
    }

    private async Task<Answer> Event(Player p, string key, JsonObject attributes)
    {
        var answer = await p.EventAsync(key, attributes);
        await Fits("post", ApiRoutes.EventsPrefix + key, answer);
        // The same answer must also fit the general event route, so that schema has to allow what
        // each event sent here returns.
        await Fits("post", ApiRoutes.EventPattern, answer);
        return answer;
    }

    /// <summary>The answer's body is valid against the document's schema for its route and status, allowing no field it does not name.</summary>
    private Task Fits(string method, string path, Answer answer)
    {
        var responses = Paths[path]?[method]?["responses"];
        Assert.True(responses != null, $"{method} {path} is not in the document");
        var status = ((int)answer.Status).ToString();
        var schema = responses![status]?["content"]?["application/json"]?["schema"];
        Assert.True(schema != null, $"{method} {path} answered {status}, which the document does not list: {answer.Text}");
        // Strict changes nodes in place, so it gets a copy; otherwise the shared document would be
        // altered for later calls, and the node could not be placed under a new parent.
        var strict = Strict(schema!.DeepClone());
        // The definitions must sit at the root of the schema, because the rewritten references
        // start from there.
        strict["$defs"] = Strict(_document["components"]!["schemas"]!.DeepClone());
        // List output gives a flat set of details, from which the failure message takes each
        // location and its error.
        var evaluation = JsonSchema.FromText(strict.ToJsonString()).Evaluate(JsonDocument.Parse(answer.Text).RootElement,
            new EvaluationOptions { OutputFormat = OutputFormat.List });
        Assert.True(evaluation.IsValid, $"{method} {path} {status} does not fit the document: {answer.Text}\n" +
            string.Join("\n", (evaluation.Details ?? []).Where(d => d.Errors != null).SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}"))));
        return Task.CompletedTask;
    }

    /// <summary>References into the document's components become $defs; objects that name their fields allow no others.</summary>
    private static JsonNode Strict(JsonNode node)
    {
        if (node is JsonObject o)
        {
            // For example, #/components/schemas/Error becomes #/$defs/Error, which resolves inside
            // the schema that Fits builds.
            if (o["$ref"] is JsonValue r) o["$ref"] = r.GetValue<string>().Replace("#/components/schemas/", "#/$defs/");
            // Without this an extra field in an answer would pass, since JSON Schema allows
            // unnamed fields by default. An object that sets additionalProperties itself keeps its
            // own rule.
            if (o["properties"] is JsonObject && !o.ContainsKey("additionalProperties")) o["additionalProperties"] = false;
            foreach (var (_, child) in o.ToList())
                if (child != null) Strict(child);
        }
        else if (node is JsonArray a)
            foreach (var child in a)
                if (child != null) Strict(child);
        return node;
    }
}

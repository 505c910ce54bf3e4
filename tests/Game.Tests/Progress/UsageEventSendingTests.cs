/*
 * Sends each usage event once, through AnalyticsController and a signed-in account, to the
 * fixture's local services, then inspects the recorded HTTP requests. It checks their destination,
 * their order, and the full parameter list of one event. AnalyticsController keeps its context in
 * static members, so it is reset both before and after the test.
 */
using System.Text.Json.Nodes;
using MathRace.BrevantaSDK;
using MathRace.Progress;
using MathRace.Tests.ServiceKit;

namespace MathRace.Tests.Progress;

/// <summary>The game's usage events leaving through the kit's sender, against the local services.</summary>
[Collection(KitCollection.Name)]
public sealed class UsageEventSendingTests : KitTestBase
{
    private readonly KitServicesFixture _fx;

    public UsageEventSendingTests(KitServicesFixture fx)
    {
        _fx = fx;
        AnalyticsController.ResetForTests();
    }

    public override void Dispose()
    {
        AnalyticsController.ResetForTests();
        base.Dispose();
    }

    [Fact]
    public void Every_event_goes_to_the_configured_backend_only_with_its_parameters_after_the_common_ones()
    {
        SignIn(_fx.Services, _fx.NewAccount(), loadPrefs: false);
        // Sign-in makes requests of its own, so the host check below skips everything recorded up
        // to here.
        var before = Http.Requests.Count;
        AnalyticsController.PlayersInLobby = 3;
        AnalyticsController.ChosenPreset = "FifthGrade";

        foreach (var key in Enum.GetValues<AnalyticsEvents>()) AnalyticsController.SendAnalytics(key);
        // The count covers the whole request log, so the wait ends only when each enum value has
        // produced exactly one request.
        Assert.True(Pump(() => Http.To("/sendevent").Count == Enum.GetValues<AnalyticsEvents>().Length));

        var backend = new Uri(_fx.Services.Addresses.Backend);
        var sent = Http.Requests.Skip(before).ToList();
        Assert.All(sent, r => Assert.Equal(backend.GetLeftPart(UriPartial.Authority), new Uri(r.Url).GetLeftPart(UriPartial.Authority)));
        Assert.All(Http.To("/sendevent"), r => Assert.StartsWith(_fx.Services.Addresses.Backend + "/sendevent", r.Url));
        var events = Http.To("/sendevent").Select(r => JsonNode.Parse(r.Body)!.AsObject()).ToList();
        Assert.Equal(Enum.GetNames<AnalyticsEvents>(), events.Select(e => e["event"]!.GetValue<string>()));

        var launched = events.Single(e => e["event"]!.GetValue<string>() == "multijoueur_partie_lancee")["params"]!.AsObject();
        // The exact sequence places the event's own two keys after the three leading common ones
        // and before lang, user_id and app_instance_id.
        Assert.Equal(new[] { "local_time", "platform", "project_name", "Nombre_joueurs", "Niveau_scolaire", "lang", "user_id", "app_instance_id" },
            launched.Select(p => p.Key));
        Assert.Equal("3", launched["Nombre_joueurs"]!.GetValue<string>());
        Assert.Equal("FifthGrade", launched["Niveau_scolaire"]!.GetValue<string>());
    }
}

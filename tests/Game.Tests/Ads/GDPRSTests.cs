/*
 * Runs the consent flow against an engine world with a fake platform and in-memory preferences,
 * and checks what ends up on screen, in the log and on disk. Building a Rig installs the consent
 * information, adds the GDPRS component and steps the world until deliveries stop, so a test can
 * assert as soon as the constructor returns. Press clicks a button on the form and settles again.
 * The kept answer lives in a temporary folder belonging to the test instance; rigs built on that
 * folder share it, which is how a restart of the game is played out.
 */
using System.Diagnostics;
using Velmora.Engine.Core;
using Velmora.Engine.Persistence;
using Velmora.Engine.Platform;
using Velmora.Game.Ads;
using Velmora.Kits.Ads.Consent;

namespace Velmora.Game.Tests.Ads;

public sealed class GDPRSTests : IDisposable
{
    /// <summary>
    /// Passed as the device's own hashed id in the Flows cases. Listing the same value among the
    /// test devices turns the "Other" geography from NotRequired into Required.
    /// </summary>
    private const string ThisMachine = "9C2A71E04B6D3F58A1E7C0D29B4F6A13";
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so the random suffix keeps an
    /// answer saved by one case from being read by another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "velmora-consent-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and a case that saves no answer may leave
        // none behind.
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Stands for one run of the game. World, platform and preferences are new in each rig, so the
    /// data folder is what a second rig can inherit from the first.
    /// </summary>
    private sealed class Rig
    {
        public readonly FakePlatform Platform = new();
        public readonly World World;
        public readonly ConsentInformation Info;
        public readonly GDPRS Flow;

        public Rig(string data, ConsentSettings settings, bool network = true)
        {
            // Overwrites whatever latency the caller set, so the tests do not wait for simulated
            // delays.
            settings.latencySeconds = 0;
            Platform.IsNetworkReachable = network;
            World = new World(PlatformLog.Memory(), new MemoryPrefStore(), Platform);
            // The consent information goes into the world before the flow component is added, and
            // no frame runs until both are there.
            Info = ConsentInformation.Install(World, settings, data, "https://velmora.example.com/privacy");
            Flow = World.CreateObject("GDPRS").AddComponent<GDPRS>();
            Settle();
        }

        public ConsentForm? Form => Flow.IsDestroyed ? null : Flow._consentForm;

        /// <summary>
        /// Looked up by name on each read, so it follows the form as it comes and goes; null is
        /// what the tests take as "nothing on screen".
        /// </summary>
        public GameObject? Panel => World.Find("ConsentForm");

        /// <summary>
        /// Steps the world until three steps in a row end with no delivery pending. One idle step
        /// is not enough, because handling a delivery can start the next request. If the pending
        /// counts after successive steps are 0, 0, 1, 0, 0, 0, quiet runs 1, 2, 0, 1, 2, 3 and the
        /// loop ends after the sixth step.
        /// </summary>
        public void Settle()
        {
            var clock = Stopwatch.StartNew();
            int quiet = 0;
            while (quiet < 3)
            {
                // Measured in real time, since world time moves a sixtieth of a second per step
                // however long a delivery takes. A flow that hangs fails here instead of blocking
                // the test run.
                if (clock.Elapsed.TotalSeconds > 5) throw new Xunit.Sdk.XunitException("the consent layer did not settle");
                World.Step(1f / 60f);
                quiet = Info.PendingDeliveries == 0 ? quiet + 1 : 0;
                // Gives pending work real time to finish; otherwise the loop would race through
                // frames while it waits.
                if (quiet == 0) Thread.Sleep(1);
            }
        }

        /// <summary>
        /// The form must be on screen: a missing panel or button fails at once with a null
        /// reference. Settling afterwards means the caller sees the result of the click, including
        /// any form loaded because of it.
        /// </summary>
        public void Press(string button)
        {
            World.Find("ConsentForm/Box/" + button)!.GetComponent<Velmora.Engine.UI.Button>()!.Click();
            Settle();
        }
    }

    /// <summary>
    /// A failed update or a missing network leaves the status Unknown, while a failure to load the
    /// form comes after the status is known and leaves it Required. In the fourth row the listed
    /// test device is not this machine, yet the EEA geography alone makes consent required.
    /// </summary>
    public static TheoryData<string, string[], string, bool, string, bool, ConsentStatus, bool> Flows => new()
    {
        // geography, test devices, update error, form available, form error, network → status, form on screen
        { "EEA", [], "", true, "", true, ConsentStatus.Required, true },
        { "Other", [], "", true, "", true, ConsentStatus.NotRequired, false },
        { "Other", [ThisMachine], "", true, "", true, ConsentStatus.Required, true },
        { "EEA", ["00000000000000000000000000000000"], "", true, "", true, ConsentStatus.Required, true },
        { "EEA", [], "", false, "", true, ConsentStatus.Required, false },
        { "EEA", [], "", true, "form server down", true, ConsentStatus.Required, false },
        { "EEA", [], "request timed out", true, "", true, ConsentStatus.Unknown, false },
        { "EEA", [], "", true, "", false, ConsentStatus.Unknown, false },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void The_form_is_shown_only_while_consent_is_required_and_errors_end_the_flow_with_one_line(
        string geography, string[] testDevices, string updateError, bool formAvailable, string formError, bool network, ConsentStatus status, bool shown)
    {
        var rig = new Rig(_data, new ConsentSettings
        {
            geography = geography, deviceHashedId = ThisMachine, testDeviceHashedIds = testDevices.ToList(),
            updateError = updateError, formAvailable = formAvailable, formLoadError = formError,
        }, network);
        Assert.Equal(status, rig.Info.ConsentStatus);
        Assert.Equal(shown, rig.Panel is not null);
        // Picks the one error expected: an update error wins, then the missing network, then the
        // form error. With the network off and both error texts empty it gives "Network
        // unavailable."; with all three clear it stays empty and no error line may appear.
        var error = updateError.Length > 0 ? updateError : !network ? "Network unavailable." : formError;
        var errors = rig.World.Log.Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).ToArray();
        // Compares the whole array, so a second error line fails the test just as a missing one
        // does.
        if (error.Length > 0) Assert.Equal(["error: consent: " + error], errors);
        else Assert.Empty(errors);
        if (!shown) Assert.True(rig.Flow.IsDestroyed, "the flow ends when nothing is shown");
        Assert.Empty(rig.World.Errors);
    }

    [Fact]
    public void Not_required_still_loads_the_form_but_never_shows_it()
    {
        var rig = new Rig(_data, new ConsentSettings { geography = "Other" });
        // Read straight from the flow, not through Rig.Form, which returns null once the flow is
        // destroyed. The "Other" row in Flows shows that the flow has ended by this point, but the
        // field of the managed object can still be read.
        Assert.NotNull(rig.Flow._consentForm);
        Assert.Null(rig.Panel);
    }

    [Theory]
    [InlineData("Accept", true)]
    [InlineData("Decline", false)]
    public void An_answer_is_kept_and_the_form_is_loaded_once_more_without_showing(string button, bool granted)
    {
        var rig = new Rig(_data, new ConsentSettings { geography = "EEA" });
        rig.Press(button);
        // Accepting and declining both count as Obtained; ConsentGranted is what tells them apart.
        Assert.Equal(ConsentStatus.Obtained, rig.Info.ConsentStatus);
        Assert.Equal(granted, rig.Info.ConsentGranted);
        Assert.Null(rig.Panel);
        Assert.True(rig.Flow.IsDestroyed);
        Assert.True(File.Exists(Path.Combine(_data, ConsentInformation.FileName)));

        // A second run on the same folder. Its preferences start empty, so the status and the
        // answer have to come from the file, and the form must stay away although the geography
        // still asks for consent.
        var next = new Rig(_data, new ConsentSettings { geography = "EEA" });
        Assert.Equal(ConsentStatus.Obtained, next.Info.ConsentStatus);
        Assert.Equal(granted, next.Info.ConsentGranted);
        Assert.Null(next.Panel);
    }

    [Fact]
    public void Dismissing_without_an_answer_brings_the_form_back_until_the_player_answers()
    {
        var rig = new Rig(_data, new ConsentSettings { geography = "EEA" });
        for (int i = 0; i < 3; i++)
        {
            // Remembered so that NotSame can show that the form on screen after "Later" is a newly
            // loaded one and not the dismissed one left open.
            var before = rig.Flow._consentForm;
            rig.Press("Later");
            Assert.NotNull(rig.Panel);
            Assert.NotSame(before, rig.Flow._consentForm);
            Assert.Equal(ConsentStatus.Required, rig.Info.ConsentStatus);
        }
        Assert.False(File.Exists(Path.Combine(_data, ConsentInformation.FileName)), "no answer, nothing kept");
        rig.Press("Accept");
        Assert.Null(rig.Panel);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_privacy_link_opens_in_the_browser_and_the_form_stays(bool network, int opened)
    {
        var rig = new Rig(_data, new ConsentSettings { geography = "EEA" });
        // Switched off after the form is up. A rig started without network would end as Unknown
        // with no form, and there would be no link to press.
        rig.Platform.IsNetworkReachable = network;
        rig.Press("Privacy");
        Assert.Equal(opened, rig.Platform.OpenedUrls.Count);
        Assert.NotNull(rig.Panel);
    }

    [Fact]
    public void An_unreadable_answer_counts_as_no_answer()
    {
        // The folder has to exist before the file can be written, and the file has to be there
        // before the rig is built, because its constructor runs the whole flow.
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, ConsentInformation.FileName), "{ not json");
        var rig = new Rig(_data, new ConsentSettings { geography = "EEA" });
        Assert.Equal(ConsentStatus.Required, rig.Info.ConsentStatus);
        Assert.NotNull(rig.Panel);
        Assert.Contains(rig.World.Log.Lines, l => l.StartsWith("consent: ignoring unreadable consent.json", StringComparison.Ordinal));
    }
}

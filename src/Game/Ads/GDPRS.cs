using Velmora.Engine.Core;
using Velmora.Kits.Ads;
using Velmora.Kits.Ads.Consent;

namespace Velmora.Game.Ads;

/// <summary>
/// Asks for privacy consent through the consent layer: refreshes the consent information, loads
/// the form and shows it while consent is required, again after each dismissal without an answer.
/// Its object outlives a scene load while the flow runs, so an open form is never orphaned,
/// and is removed when the flow ends.
/// </summary>
public sealed class GDPRS : Component
{
    /// <summary>The form last loaded, or none.</summary>
    [NonSerialized] public ConsentForm? _consentForm;

    private readonly MainThreadQueue _mainThread = new();

    protected override void Awake()
    {
        if (Transform.Parent is null) Scenes.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        var info = ConsentInformation.Of(World);
        var request = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = new ConsentDebugSettings
            {
                DebugGeography = DebugGeography.EEA,
                TestDeviceHashedIds = info.Settings.testDeviceHashedIds.ToList(),
            },
        };
        info.Update(request, error => _mainThread.Post(() => OnConsentInfoUpdated(error)));
    }

    protected override void Update() => _mainThread.Drain();

    public void LoadConsentForm() => ConsentForm.Load(World, (form, error) => _mainThread.Post(() => OnLoadConsentForm(form, error)));

    private void OnConsentInfoUpdated(FormError? error)
    {
        if (error is not null)
        {
            Fail(error);
            return;
        }
        if (ConsentInformation.Of(World).IsConsentFormAvailable()) LoadConsentForm();
        else End();
    }

    private void OnLoadConsentForm(ConsentForm? consentForm, FormError? error)
    {
        if (error is not null)
        {
            Fail(error);
            return;
        }
        _consentForm = consentForm;
        if (consentForm is not null && ConsentInformation.Of(World).ConsentStatus == ConsentStatus.Required)
            consentForm.Show(e => _mainThread.Post(() => OnShowForm(e)));
        else End();
    }

    private void OnShowForm(FormError? error)
    {
        if (error is not null)
        {
            Fail(error);
            return;
        }
        AdmobAdsManager.Instance(World)?.RefreshMediationConsent();
        LoadConsentForm();
    }

    private void Fail(FormError error)
    {
        World.Log.Line("error: consent: " + error.Message);
        End();
    }

    private void End()
    {
        if (Transform.Parent is null) Destroy(GameObject);
    }
}

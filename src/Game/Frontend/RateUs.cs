using Velmora.Engine.Core;
using Velmora.Game.State;

namespace Velmora.Game.Frontend;

/// <summary>
/// The five-star rating dialog: low ratings are thanked and offered the feedback mail, four stars
/// and up are sent to the store page.
/// </summary>
public sealed class RateUs : Component
{
    /// <summary>Subject and text of the feedback mail.</summary>
    public const string FeedbackSubject = "Velmora Feedback";
    public const string FeedbackBody = "Please Type Your Feedback!";

    /// <summary>The star images, in order.</summary>
    public List<GameObject> stars = new();

    /// <summary>Shown for ratings below four (thanks, with the feedback mail) and from four up (visit the store).</summary>
    public GameObject? ThanksBtn = null;
    public GameObject? VisitBtn = null;

    /// <summary>The current rating.</summary>
    public int rating = 0;

    /// <summary>The store page; the game's own page from the settings when left empty.</summary>
    public string RateUsLink = "";

    protected override void Awake()
    {
        if (RateUsLink.Length == 0) RateUsLink = World.TryGetService<GameSettings>()?.storePage ?? "";
    }

    protected override void Start()
    {
        rating = World.Prefs.GetInt(PrefKeys.Rating);
        GiveRating(rating);
    }

    public void GiveRating(int r)
    {
        if (r > 0)
        {
            for (int i = 1; i <= stars.Count; i++)
            {
                stars[i - 1]?.SetActive(false);
                if (r >= i) stars[i - 1]?.SetActive(true);
            }
            ThanksBtn?.SetActive(r < 4);
            VisitBtn?.SetActive(r >= 4);
        }
        rating = r;
        World.Prefs.SetInt(PrefKeys.Rating, r);
    }

    public void Visit()
    {
        if (World.Platform.IsNetworkReachable) World.Platform.OpenUrl(RateUsLink);
    }

    public void Email()
    {
        try
        {
            SendEmail(World.TryGetService<GameSettings>()?.feedbackAddress ?? "", FeedbackSubject, FeedbackBody);
        }
        catch (InvalidOperationException e)
        {
            // Nothing is shown to the player; the line tells a developer why the composer did not open.
            World.Log.Line(e.Message);
        }
    }

    /// <summary>The mailto address of a feedback mail: recipient, subject and body escaped for an address.</summary>
    public static string MailtoAddress(string emailAddress, string emailTitle, string emailBody) =>
        "mailto:" + Uri.EscapeDataString(emailAddress).Replace("%40", "@", StringComparison.Ordinal)
        + "?subject=" + Uri.EscapeDataString(emailTitle) + "&body=" + Uri.EscapeDataString(emailBody);

    /// <summary>
    /// Opens the desktop's mail composer through the platform's opener (no shell). A refusal or a
    /// failed launch is passed on to the caller as an <see cref="InvalidOperationException"/>.
    /// </summary>
    public void SendEmail(string emailAddress, string emailTitle, string emailBody)
    {
        string address = MailtoAddress(emailAddress, emailTitle, emailBody);
        if (!World.Platform.OpenUrl(address))
            throw new InvalidOperationException("could not open the mail composer for the feedback mail");
    }
}

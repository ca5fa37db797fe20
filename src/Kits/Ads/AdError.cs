namespace Velmora.Kits.Ads;

/// <summary>Why a load or a show failed, in the ad layer's words.</summary>
public sealed record AdError(string Message)
{
    public string GetMessage() => Message;

    public override string ToString() => Message;
}

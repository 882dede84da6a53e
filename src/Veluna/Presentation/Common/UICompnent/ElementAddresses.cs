namespace Veluna.Presentation.Common.UICompnent;

/// <summary>Addresses of the shared element templates.</summary>
public static class ElementAddresses
{
    public const string TextButton = "BTN_Text_RAW";
}

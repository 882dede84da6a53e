using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Screen.Title.DeleteAccount;

/// <summary>The deletion form's values: each input's text when it was last left, the agreement ticks and whether the form is complete.</summary>
public sealed class DeleteAccountViewStore : BaseViewStore<TitleScreen, DeleteAccountView, DeleteAccountViewStore>
{
    private string? _velunaId;
    private string? _password;
    private string? _email;
    private List<bool> _agreements = [];
    private bool _inputComplete;

    public string? VelunaId { get => _velunaId; set => _velunaId = value; }

    public string? Password { get => _password; set => _password = value; }

    public string? Email { get => _email; set => _email = value; }

    /// <summary>One entry per agreement box, true when ticked.</summary>
    public List<bool> Agreements { get => _agreements; set => _agreements = value ?? []; }

    /// <summary>True while the accept button's ripple plays.</summary>
    public bool InputComplete { get => _inputComplete; set => _inputComplete = value; }
}

namespace Veluna.Domain.Logic;

/// <summary>The checks of the title menu's account forms, each a pair of codes and a flag word of two bits.</summary>
public sealed class TitleMenuValidationCheckLogic : ValidationCheckLogic
{
    public TitleMenuValidationCheckLogic()
    {
    }

    /// <summary>[e-mail, password]; flag 1 the e-mail, 2 the password.</summary>
    public (int Flags, List<int> Codes) IsInputCompleteModeId(ITitleMenuForm store) =>
        Pair(ValidationCheckEmail(store.Email), ValidationCheckPassword(store.Password));

    /// <summary>[e-mail, id]; flag 1 the e-mail, 2 the id.</summary>
    public (int Flags, List<int> Codes) IsInputCompleteModePassword(ITitleMenuForm store) =>
        Pair(ValidationCheckEmail(store.Email), ValidationCheckVelunaId(store.VelunaId));

    /// <summary>
    /// [new password, 1 when the repetition differs from it]; flag 1 the new password, 2 the repetition. A missing new
    /// password is its own failure; the repetition is compared only with one that is there.
    /// </summary>
    public (int Flags, List<int> Codes) IsInputCompleteModePasswordReset(ITitleMenuForm store) =>
        Pair(ValidationCheckPassword(store.NewPassword),
            !IsBlank(store.NewPassword) && !string.Equals(store.NewPassword, store.RePassword, StringComparison.Ordinal) ? 1 : 0);

    private static (int Flags, List<int> Codes) Pair(int first, int second) =>
        ((first != 0 ? 1 : 0) | (second != 0 ? 2 : 0), [first, second]);
}

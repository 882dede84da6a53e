using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Screen.Title.Menu;

public sealed class TitleMenuViewPresenter : BaseViewPresenter<TitleScreen, TitleMenuView, TitleMenuViewStore>;

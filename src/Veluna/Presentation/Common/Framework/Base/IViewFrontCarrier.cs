using Veluna.Platform.Core;

namespace Veluna.Presentation.Common.Framework.Base;

/// <summary>What the navigator moves to and from its front layer, above every other view.</summary>
public interface IViewFrontCarrier
{
    /// <summary>The transform that moves; null once its object was destroyed.</summary>
    Transform? Transform { get; }

    /// <summary>Where the transform goes back to when another view takes the front.</summary>
    Transform? Parent { get; }

    /// <summary>Rank in the front layer: <see cref="ViewOrders"/>.</summary>
    int ViewOrder { get; }
}

/// <summary>Front-layer ranks: a view never displaces one of a higher rank.</summary>
public static class ViewOrders
{
    public const int View = 1;
    public const int Loading = 2;
    public const int Dialog = 3;
}

/// <summary>Positions of the type arguments of a presenter's base class.</summary>
public enum TypeIndex
{
    Screen = 0,
    View = 1,
    ViewStore = 2,
}

/*
 * Gives the layer rule a set of forbidden uses to find, each isolated in a type of its own so that
 * a missed kind of reference shows up by name. NamesTypeAttribute is the helper for the attribute
 * argument case and crosses nothing itself.
 */
using Veluna.Tests.LayerFixture.Presentation;

namespace Veluna.Tests.LayerFixture.AppCore;

// Each type imports the top layer in one way; the layer rule's tests expect one finding per type.

[AttributeUsage(AttributeTargets.All)]
public sealed class NamesTypeAttribute(Type type) : Attribute
{
    public Type Type => type;
}

public class BaseTypeCrossing : FixtureView;

public sealed class InterfaceCrossing : IFixtureScreen;

public sealed class FieldCrossing
{
    public FixtureView? View;
}

public sealed class GenericFieldCrossing
{
    public List<FixtureView> Views = [];
}

public sealed class SignatureCrossing
{
    /// <summary>
    /// GetHashCode is declared by object, so only the signature names FixtureView.
    /// </summary>
    public static int Take(FixtureView view) => view.GetHashCode();
}

public sealed class CallCrossing
{
    public static void Run() => FixtureView.Show();
}

public sealed class TypeofCrossing
{
    public static Type Run() => typeof(FixtureView);
}

public sealed class LambdaCrossing
{
    public static Func<object> Make() => () => new FixtureView();
}

[FixtureMark]
public sealed class AttributeCrossing;

[NamesType(typeof(FixtureView))]
public sealed class AttributeArgumentCrossing;

public sealed class ConstraintCrossing<T>
    where T : FixtureView;

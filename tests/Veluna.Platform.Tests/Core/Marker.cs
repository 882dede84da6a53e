/*
 * Carries one integer that tests set and later read back.
 */
using Veluna.Platform.Core;

namespace Veluna.Platform.Tests.Core;

public sealed class Marker : Component
{
    public int Value;
}

using Veluna.Platform.Core;

namespace Veluna.Presentation.World;

/// <summary>A touchable object placed in a cube; a tap on it does nothing yet.</summary>
public sealed class CubeObject : Component, ITouchable
{
    private long _id = -1;

    public long Id => _id;

    public void SetId(long id) => _id = id;

    public void Touch()
    {
    }
}

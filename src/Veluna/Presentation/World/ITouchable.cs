namespace Veluna.Presentation.World;

/// <summary>A world object that answers a tap; the local player's tap listener calls it on the collider it hits.</summary>
public interface ITouchable
{
    void Touch();
}

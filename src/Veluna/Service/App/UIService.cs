using System.Numerics;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.UI;

namespace Veluna.Service.App;

public static class UIService
{
    /// <summary>
    /// Whether any enabled raycaster, asked in the order they were enabled, has a UI element under the screen point
    /// (y up). The shared result list is empty again on return.
    /// </summary>
    public static bool IsPointerOverUI(ref Vector2 screenPoint)
    {
        if (Engine.Current is not { } engine) return false;
        using var results = ListPool<Graphic>.Rent();
        var raycasters = UISystem.For(engine).Raycasters;
        for (var i = 0; i < raycasters.Count; i++)
        {
            var raycaster = raycasters[i];
            if (!EngineObject.IsAlive(raycaster) || !raycaster.IsActiveAndEnabled) continue;
            raycaster.Raycast(screenPoint, results.List);
            if (results.List.Count > 0) return true;
        }
        return false;
    }
}

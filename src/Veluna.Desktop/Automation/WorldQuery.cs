using System.Globalization;
using System.Numerics;
using Veluna.Platform.Animation;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Presentation;
using Veluna.Presentation.Common.Framework.Base.Loading;
using Veluna.Presentation.Screen.Cube.World.Element;
using Veluna.Presentation.World;
using Veluna.Presentation.World.Controller;

namespace Veluna.Desktop.Automation;

/// <summary>What a drive script can ask of the cube's world: whether the own avatar stands in it, the others shown, and where.</summary>
public static class WorldQuery
{
    /// <summary>The own avatar is in the cube with its model and no loading covers it any more.</summary>
    public static bool SelfReady() =>
        LocalPlayerController.Instance?.LocalPlayer is { } player && EngineObject.IsAlive(player) && player.SceneObject.ActiveInHierarchy
        && player.Animator is not null && !Loading();

    private static bool Loading() =>
        GameInstance.Instance is { } root && root.SceneObject.GetComponentInChildren<ILoading>() is not null;

    /// <summary>How many other users' avatars are shown.</summary>
    public static int RemoteCount()
    {
        if (RemotePlayerController.Instance is not { } remote || !EngineObject.IsAlive(remote)) return 0;
        var shown = 0;
        foreach (var player in remote.RemotePlayerTable)
            if (EngineObject.IsAlive(player) && player.SceneObject.ActiveInHierarchy) shown++;
        return shown;
    }

    /// <summary>
    /// The screen point (y up, as pointers report it) at the middle of the body of the character with the master id,
    /// when it stands in the cube in front of the camera.
    /// </summary>
    public static Vector2? CharacterPoint(long id)
    {
        if (ISceneRunner.Current?.WorldCamera.Camera is not { } camera) return null;
        foreach (var npc in Characters())
        {
            if (npc.Id != id || !npc.SceneObject.ActiveInHierarchy) continue;
            var window = camera.WorldToScreenPoint(npc.Transform.Position + new Vector3(0, 0.75f, 0));
            if (window.Z <= 0) return null;
            return new Vector2(window.X, window.Y);
        }
        return null;
    }

    /// <summary>
    /// The window rectangles (y up) of the world's things a screenshot test looks for, named by whose they are: each
    /// user's name tag (<c>tag:NAME</c>), speech bubble (<c>bubble:NAME</c>) and avatar (<c>avatar:NAME</c>, the own
    /// one <c>avatar:</c>), the avatars as the projected box of their body.
    /// </summary>
    public static List<(string Name, Rect Rect)> ShotRects(Engine engine)
    {
        var found = new List<(string, Rect)>();
        var names = new Dictionary<UUIDV4, string>();
        if (UIQuery.FindObject(engine, "WorldView") is { } view)
        {
            foreach (var tag in view.GetComponentsInChildren<AvatarInfo>())
            {
                if (tag.NameText is not { } name) continue;
                names[tag.GetPrimaryKey()] = name.Text;
                found.Add(("tag:" + name.Text, UIQuery.ScreenRect(tag.RectTransform)));
            }
            foreach (var bubble in view.GetComponentsInChildren<SpeechBubble>())
                if (names.TryGetValue(bubble.GetPrimaryKey(), out var name))
                    found.Add(("bubble:" + name, UIQuery.ScreenRect(bubble.RectTransform)));
        }
        if (ISceneRunner.Current?.WorldCamera.Camera is not { } camera) return found;
        if (LocalPlayerController.Instance?.LocalPlayer is { } self && EngineObject.IsAlive(self) && self.SceneObject.ActiveInHierarchy
            && Body(camera, self.Transform.Position, self.SpeechBubbleOrigin) is { } own)
            found.Add(("avatar:", own));
        if (RemotePlayerController.Instance is { } remote && EngineObject.IsAlive(remote))
            foreach (var player in remote.RemotePlayerTable)
                if (EngineObject.IsAlive(player) && player.SceneObject.ActiveInHierarchy && names.TryGetValue(player.Uuid, out var name)
                    && Body(camera, player.Transform.Position, player.InfoOrigin) is { } body)
                    found.Add(("avatar:" + name, body));
        return found;
    }

    // An avatar's body: from its feet up to its head (where its overlay hangs), as wide as a person, seen from the camera.
    private static Rect? Body(Camera camera, Vector3 feet, Transform? head)
    {
        var height = head is null ? 1.5f : MathF.Max(0.5f, head.Position.Y - feet.Y);
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        for (var i = 0; i < 8; i++)
        {
            var corner = feet + new Vector3((i & 1) == 0 ? -0.3f : 0.3f, (i & 2) == 0 ? 0 : height, (i & 4) == 0 ? -0.3f : 0.3f);
            var window = camera.WorldToScreenPoint(corner);
            if (window.Z <= 0) return null;
            min = Vector2.Min(min, new Vector2(window.X, window.Y));
            max = Vector2.Max(max, new Vector2(window.X, window.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    private static Npc[] Characters() =>
        ISceneRunner.Current?.Root.Npc is { } anchor ? anchor.SceneObject.GetComponentsInChildren<Npc>() : [];

    private static string Playing(Animator? animator) => animator?.GetCurrentAnimatorStateInfo(0).Name ?? "nothing";

    /// <summary>One line for the own avatar and one for each other: world position and, for the others, the window point (y down).</summary>
    public static IEnumerable<string> Report(Engine engine)
    {
        var c = CultureInfo.InvariantCulture;
        if (LocalPlayerController.Instance?.LocalPlayer is { } self && EngineObject.IsAlive(self))
        {
            var p = self.Transform.Position;
            yield return string.Format(c, "self at {0:0.00},{1:0.00},{2:0.00} playing {3}", p.X, p.Y, p.Z, Playing(self.Animator));
        }
        var camera = ISceneRunner.Current?.WorldCamera.Camera;
        if (camera is not null)
        {
            var p = camera.Transform.Position;
            var e = camera.Transform.EulerAngles;
            yield return string.Format(c, "camera at {0:0.00},{1:0.00},{2:0.00} facing {3:0},{4:0},{5:0}", p.X, p.Y, p.Z, e.X, e.Y, e.Z);
        }
        var height = UISystem.For(engine).ScreenSize.Y;
        foreach (var npc in Characters())
        {
            var p = npc.Transform.Position;
            var window = camera is null ? Vector3.Zero : camera.WorldToScreenPoint(p + new Vector3(0, 0.75f, 0));
            yield return string.Format(c, "character {0} at {1:0.00},{2:0.00},{3:0.00} window {4:0},{5:0}", npc.Id, p.X, p.Y, p.Z, window.X,
                height - window.Y);
        }
        if (RemotePlayerController.Instance is not { } remote || !EngineObject.IsAlive(remote)) yield break;
        foreach (var player in remote.RemotePlayerTable)
        {
            if (!EngineObject.IsAlive(player)) continue;
            var p = player.Transform.Position;
            var window = camera is null ? Vector3.Zero : camera.WorldToScreenPoint(p + new Vector3(0, 0.75f, 0));
            yield return string.Format(c, "remote {0} at {1:0.00},{2:0.00},{3:0.00} window {4:0},{5:0} playing {6}", player.Uuid, p.X, p.Y, p.Z,
                window.X, height - window.Y, Playing(player.Animator));
        }
    }
}

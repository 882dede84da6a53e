using Veluna.Platform.Core;
using Veluna.Platform.Runtime;

namespace Veluna.Art.Models.Landscapes.TrafficLight.Scripts;

/// <summary>
/// The lamp cycle of a traffic light: each step lights one lamp for its time, optionally ending with the lamp
/// blinking. The cycle ends with the light's object and never runs two steps in one frame.
/// </summary>
public sealed class LightController : Component
{
    public const float BlinkSeconds = 0.4f;
    public const int Blinks = 5;

    /// <summary>A step must last at least this long for its blinking ending to be played.</summary>
    public const float BlinkMinimumStep = 5f;

    /// <summary>The steady part of a blinking step is its time less the blinking: five blinks and the last dark pause.</summary>
    public const float BlinkingLength = (2 * Blinks + 1) * BlinkSeconds;

#pragma warning disable SA1401 // the template edits these lists by their given names
    public bool ObjNullCheck;
    public float DelayTime;
    public List<string> ColorNameList = ["OFF", "Green", "Yellow", "Red"];
    public List<int> SetColorIndexList = [1, 2, 3];
    public List<string> SetColorNameList = ["Green", "Yellow", "Red"];
    public List<float> ChangeTimeList = [5, 1, 5];
    public List<bool> BlinkingList = [false, false, false];
    public List<SceneObject?> ObjList = [null, null, null];
#pragma warning restore SA1401

    protected override void Start()
    {
        NullCheck();
        if (!ObjNullCheck) LightningAction().Forget();
    }

    /// <summary>Marks the light when a lamp is missing; such a light keeps its lamps as the template left them.</summary>
    public void NullCheck()
    {
        ObjNullCheck = false;
        foreach (var lamp in ObjList)
        {
            if (lamp is null || !EngineObject.IsAlive(lamp)) ObjNullCheck = true;
        }
    }

    /// <summary>Fills the lamp list with the object's children in order, growing the lists to fit.</summary>
    public void GetChildObj()
    {
        var children = Transform.ChildCount;
        while (ObjList.Count < children)
        {
            ObjList.Add(null);
            ColorNameList.Add("");
        }
        for (var i = 0; i < children; i++) ObjList[i] = Transform.GetChild(i).SceneObject;
    }

    public async Task LightningAction()
    {
        var token = DestroyCancellationToken;
        try
        {
            await Wait(DelayTime, token);
            var steps = SetColorIndexList.Count;
            if (steps == 0) return;
            for (var s = 0; ; s = (s + 1) % SetColorIndexList.Count)
            {
                var previous = SetColorIndexList[s == 0 ? SetColorIndexList.Count - 1 : s - 1];
                SetLamp(previous, false);
                var lamp = SetColorIndexList[s];
                SetLamp(lamp, true);
                var time = StepTime(s);
                if (Blinking(s) && lamp >= 1 && time >= BlinkMinimumStep) await BlinkingAction(s, token);
                else await Wait(time, token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>The lamp of step s lit until the blinking, five blinks, then dark for the last pause.</summary>
    public async Task BlinkingAction(int s, CancellationToken cancellationToken)
    {
        var lamp = SetColorIndexList[s];
        await Wait(StepTime(s) - BlinkingLength, cancellationToken);
        for (var i = 0; i < Blinks; i++)
        {
            SetLamp(lamp, false);
            await Wait(BlinkSeconds, cancellationToken);
            SetLamp(lamp, true);
            await Wait(BlinkSeconds, cancellationToken);
        }
        SetLamp(lamp, false);
        await Wait(BlinkSeconds, cancellationToken);
    }

    // A step list longer than the time or blink lists reads the missing entries as no time and no blinking.
    private float StepTime(int s) => s < ChangeTimeList.Count ? ChangeTimeList[s] : 0;

    private bool Blinking(int s) => s < BlinkingList.Count && BlinkingList[s];

    private void SetLamp(int lamp, bool on)
    {
        if (lamp < 1 || lamp > ObjList.Count) return;
        if (ObjList[lamp - 1] is { } obj && EngineObject.IsAlive(obj)) obj.SetActive(on);
    }

    // Scaled seconds, and never less than the rest of this frame.
    private async Task Wait(float seconds, CancellationToken cancellationToken)
    {
        var frame = Engine.Time.FrameCount;
        if (seconds > 0) await EngineTask.Delay(seconds, cancellationToken: cancellationToken);
        if (Engine.Time.FrameCount == frame) await EngineTask.NextFrame(cancellationToken);
    }
}

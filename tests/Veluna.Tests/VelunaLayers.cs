namespace Veluna.Tests;

/// <summary>
/// The layer order of src/Veluna: a type may use types of its own layer and of the layers below it. The order and its
/// reasons are written in src/Veluna/README.md; keep the two in step.
/// </summary>
internal static class VelunaLayers
{
    /// <summary>Bottom up; each layer lists its folders below the root namespace.</summary>
    public static readonly IReadOnlyList<(string Name, string[] Folders)> Order =
    [
        ("AppCore", ["AppCore"]),
        ("Domain", ["Domain"]),
        ("AppCore/Addressable + AppCore/SaveData + AppCore/Sound + Infrastructure/MessagePack",
            ["AppCore.Addressable", "AppCore.SaveData", "AppCore.Sound", "Infrastructure.MessagePack"]),
        ("Service/App + Service/Data", ["Service.App", "Service.Data"]),
        ("Infrastructure", ["Infrastructure"]),
        ("Service/Api + Service/Realtime", ["Service.Api", "Service.Realtime"]),
        ("Domain/Logic", ["Domain.Logic"]),
        ("Presentation + Art", ["Presentation", "Art"]),
        ("AppCore/Startup", ["AppCore.Startup"]),
    ];
}

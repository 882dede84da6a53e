using Veluna.Domain.Data;

namespace Veluna.Service.App;

/// <summary>One row of the sound settings view: a copy of a stored sound setting that the view edits.</summary>
public sealed class SoundSettingData
{
    private string _name;
    private bool _mute;
    private float _volume;

    public SoundSettingData(SettingDatabase.Sound sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        _name = sound.Name;
        _mute = sound.Mute;
        _volume = sound.Volume;
    }

    public SoundSettingData(string name, bool mute, float volume)
    {
        _name = name;
        _mute = mute;
        _volume = volume;
    }

    /// <summary>The stored form of the row.</summary>
    public SettingDatabase.Sound ToSound() => new(_name, _volume, _mute);

    public string Name { get => _name; set => _name = value; }
    public bool Mute { get => _mute; set => _mute = value; }
    public float Volume { get => _volume; set => _volume = value; }
}

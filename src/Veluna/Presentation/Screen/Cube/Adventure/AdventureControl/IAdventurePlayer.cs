using Veluna.Domain.Data.Entity;

namespace Veluna.Presentation.Screen.Cube.Adventure.AdventureControl;

/// <summary>Whatever shows a conversation: the script player acts on the screen only through this.</summary>
public interface IAdventurePlayer
{
    void SetTitle(AdventureContext context, TitleCommand command);

    void SetTalk(AdventureContext context, TalkCommand command);

    /// <summary>Offers the labels; the conversation waits in <see cref="Adventure.STATUS.CHOICE"/> until one is picked.</summary>
    void SetChoice(AdventureContext context, ChoiceCommand command);

    void SetGoToTag(AdventureContext context, GoToCommand command);

    bool CheckGoToTag(AdventureContext context);

    void RemoveGoToTag(AdventureContext context, TagCommand command);

    void OpenURL(string url);

    void AppCall(AppCallEntity entity);
}

public interface IConditional
{
    bool Skip(AdventureContext context);
}

/// <summary>A chapter of a script: a run of steps.</summary>
public interface IChapter : IConditional;

/// <summary>One step: what plays on one tap.</summary>
public interface ISequence : IConditional
{
    List<ConditionCommand> Conditions { get; set; }

    List<TagCommand> Tags { get; set; }

    List<ISequenceElement> Elements { get; set; }

    void Play(AdventureContext context);

    /// <summary>True when a pending jump holds this step back.</summary>
    bool TagCheck(AdventureContext context);
}

public interface ISequenceElement
{
    void Execute(AdventureContext context);
}

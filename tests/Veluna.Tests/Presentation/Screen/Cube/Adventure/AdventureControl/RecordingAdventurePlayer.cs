/*
 * Stands in for the view when a conversation is played in a test. The conversation calls the Set,
 * OpenURL and AppCall methods, which append one "kind:text" entry each to Shown, while tag jumps
 * go to AdventureJump and live in the context. A test calls Start first, since Pick and Status
 * need the running conversation.
 */
using Veluna.Domain.Data.Entity;
using Veluna.Presentation.Screen.Cube.Adventure.AdventureControl;
using AdventureRun = Veluna.Presentation.Screen.Cube.Adventure.AdventureControl.Adventure;

namespace Veluna.Tests.Presentation.Screen.Cube.Adventure.AdventureControl;

/// <summary>A player that writes down what a conversation shows and keeps the jump state as the view does.</summary>
internal sealed class RecordingAdventurePlayer : IAdventurePlayer
{
    public List<string> Shown { get; } = [];

    /// <summary>
    /// Null until the first choice, and afterwards the latest one even when it has been answered.
    /// </summary>
    public ChoiceCommand? Offered { get; private set; }

    /// <summary>
    /// A field rather than a property, because Start passes it as an out argument.
    /// </summary>
    public AdventureRun? Adventure;

    public void Start(Scenario scenario) => AdventureRun.Play(this, scenario, out Adventure);

    public void Start(IEnumerable<string> lines) => Start(AdventureRun.Convert(lines));

    public void SetTitle(AdventureContext context, TitleCommand command) => Shown.Add("title:" + command.Argument(0));

    public void SetTalk(AdventureContext context, TalkCommand command) => Shown.Add("talk:" + command.Argument(0));

    public void SetChoice(AdventureContext context, ChoiceCommand command)
    {
        // Puts the conversation into CHOICE, which is what makes Next wait for an answer.
        context.Adventure.StatusSetChoice();
        Offered = command;
        // The first argument is the key, so "choice,SkipTag,X,Y" is recorded as "choice:X|Y".
        Shown.Add("choice:" + string.Join("|", command.Arguments.Skip(1)));
    }

    public void SetGoToTag(AdventureContext context, GoToCommand command) => AdventureJump.SetGoToTag(context, command);

    public bool CheckGoToTag(AdventureContext context) => AdventureJump.CheckGoToTag(context);

    public void RemoveGoToTag(AdventureContext context, TagCommand command) => AdventureJump.RemoveGoToTag(context, command);

    public void OpenURL(string url) => Shown.Add("url:" + url);

    public void AppCall(AppCallEntity entity) => Shown.Add("app:" + entity.Id);

    /// <summary>Picks the offered label at the index, as a tap on its button does.</summary>
    public void Pick(int index) => Adventure!.Answer(Offered!.Key, Offered.Label(index));

    public AdventureRun.STATUS Status => Adventure!.GetStatus();
}

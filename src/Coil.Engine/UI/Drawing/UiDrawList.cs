namespace Coil.Engine.UI;

/// <summary>The frame's UI as primitives in painter's order, for the renderer; reused from frame to frame.</summary>
public sealed class UiDrawList
{
    readonly List<UiDrawCommand> _commands = new();

    public IReadOnlyList<UiDrawCommand> Commands => _commands;

    public int Count => _commands.Count;

    public UiDrawCommand this[int index] => _commands[index];

    public void Clear() => _commands.Clear();

    public void Add(in UiDrawCommand command) => _commands.Add(command);
}

namespace GazeInput;

/// <summary>Raised when the gaze pointer deselects an item.</summary>
public delegate void Deselect();

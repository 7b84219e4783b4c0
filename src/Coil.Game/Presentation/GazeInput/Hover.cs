namespace GazeInput;

/// <summary>Raised on every frame the gaze hovers an item.</summary>
public delegate void Hover();

using com.quorvane.engine.math;

namespace com.quorvane.engine.input;

/// <summary>A finger on the screen this frame: a stable id while it stays down, and its position in pixels (origin bottom left).</summary>
public readonly record struct TouchPoint(int id, Vector2 position);

namespace com.quorvane.engine.rendering;

/// <summary>
/// When an image drawn from what a signature describes (a shadow map, an occlusion image) is drawn
/// again: at once for a single change, at most once in a given number of frames while changes go
/// on frame after frame (a prop turned under a finger: an image a few frames behind is not seen
/// while it moves), and on the first frame that stands still, so a still scene always has the
/// image a fresh draw gives. Allocates nothing.
/// </summary>
public struct RedrawPacer
{
    readonly int _every;
    ulong _drawn;
    ulong _last;
    bool _movedLastFrame;
    int _sinceDrawn;

    /// <param name="every">While changes go on, the image is drawn at most once in this many frames.</param>
    public RedrawPacer(int every)
    {
        _every = Math.Max(1, every);
        _sinceDrawn = _every;
        _drawn = _last = 0;
        _movedLastFrame = false;
    }

    /// <summary>
    /// Once a frame, with the signature of what the image would be drawn from now: whether to draw
    /// it this frame. <paramref name="mustDraw"/> (the image is gone, or its settings changed) draws
    /// it regardless. Call <see cref="Drawn"/> after drawing.
    /// </summary>
    public bool Due(ulong signature, bool mustDraw = false)
    {
        // changed on this frame and the one before: a move going on, which the image may follow behind
        bool moving = signature != _last, stillMoving = moving && _movedLastFrame;
        _last = signature;
        _movedLastFrame = moving;
        _sinceDrawn = Math.Min(_sinceDrawn + 1, _every);
        if (mustDraw) return true;
        return signature != _drawn && !(stillMoving && _sinceDrawn < _every);
    }

    /// <summary>The image was drawn from <paramref name="signature"/>.</summary>
    public void Drawn(ulong signature)
    {
        _drawn = signature;
        _sinceDrawn = 0;
    }

    /// <summary>Forgets what the image was drawn from: the next frame draws it.</summary>
    public void Forget() => _drawn = 0;
}

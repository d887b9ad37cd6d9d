namespace LadderQuiz.Engine.Input;

/// <summary>
/// Presses a window host has gathered but no frame has taken yet. A host polls its window several times a frame, and
/// after a long frame many presses arrive at once; each must still reach the game once, and once only. A frame takes at
/// most one press of the pointer with the release that follows it, and at most one key press, in the order they came;
/// the rest wait for the frames after. One of each a frame keeps two clicks, two taps of one key, or Tab then Enter
/// apart: within one frame the first of each would be all the game sees.
/// </summary>
public sealed class PendingInput
{
    private readonly Queue<bool> _edges = new();
    private readonly Queue<Key> _keys = new();

    /// <summary>Pointer edges and key presses not handed to a frame yet.</summary>
    public int Waiting => _edges.Count + _keys.Count;

    /// <summary>The pointer's button went down (true) or up (false).</summary>
    public void PointerEdge(bool pressed) => _edges.Enqueue(pressed);

    public void KeyPressed(Key key) => _keys.Enqueue(key);

    /// <summary>A held key repeating (text editing): one repeat waiting is enough, so a slow frame rate builds no backlog.</summary>
    public void KeyRepeated(Key key)
    {
        if (!_keys.Contains(key))
        {
            _keys.Enqueue(key);
        }
    }

    /// <summary>Hands one frame its share: the next press with its release (or a lone edge), and the next key press.</summary>
    public void TakeInto(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (_edges.TryDequeue(out var first))
        {
            if (!first)
            {
                // A release first ends the press before it; a press after it waits for the next frame.
                input.PointerReleased = true;
            }
            else
            {
                input.PointerPressed = true;
                if (_edges.TryPeek(out var next) && !next)
                {
                    _edges.Dequeue();
                    input.PointerReleased = true;
                }
            }
        }

        if (_keys.TryDequeue(out var key))
        {
            input.Press(key);
        }
    }
}

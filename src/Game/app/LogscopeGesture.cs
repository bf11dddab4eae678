using System.Numerics;

namespace Game;

/// <summary>
/// The log viewer's show gesture: one finger (or the held primary mouse button) drawing a closed
/// loop. A path that doubles back on itself (a zig-zag) starts over.
/// </summary>
public sealed class LogscopeGesture
{
    /// <summary>Points closer than this to the last one are not recorded (pixels).</summary>
    public const float MinPointDistance = 10f;
    public const int MinPoints = 10;

    public readonly List<Vector2> gestureDetector = [];
    public Vector2 gestureSum;
    public float gestureLength;
    public int gestureCount;
    public int numOfCircleToShow = 1;

    /// <summary>One frame of a touch screen: the number of touches and the first one.</summary>
    public bool StepTouch(int touchCount, Engine.Touch touch, float screenWidth, float screenHeight)
    {
        if (touchCount != 1)
        {
            gestureDetector.Clear();
            gestureCount = 0;
        }
        else if (touch.Phase is Engine.TouchPhase.Canceled or Engine.TouchPhase.Ended)
        {
            gestureDetector.Clear();
        }
        else if (touch.Phase == Engine.TouchPhase.Moved)
        {
            AddPoint(touch.Position);
        }
        return Evaluate(screenWidth, screenHeight);
    }

    /// <summary>One frame with a mouse: whether the primary button is held and where the pointer is.</summary>
    public bool StepMouse(bool held, Vector2 position, float screenWidth, float screenHeight)
    {
        if (held)
        {
            AddPoint(position);
        }
        else
        {
            gestureDetector.Clear();
            gestureCount = 0;
        }
        return Evaluate(screenWidth, screenHeight);
    }

    private void AddPoint(Vector2 p)
    {
        if (gestureDetector.Count == 0 || Vector2.Distance(p, gestureDetector[^1]) > MinPointDistance)
            gestureDetector.Add(p);
    }

    /// <summary>True when the loops drawn reach <see cref="numOfCircleToShow"/>.</summary>
    private bool Evaluate(float screenWidth, float screenHeight)
    {
        if (gestureDetector.Count < MinPoints) return false;

        gestureSum = Vector2.Zero;
        gestureLength = 0;
        var previous = Vector2.Zero;
        // Every step but the last one.
        for (int i = 0; i < gestureDetector.Count - 2; i++)
        {
            var step = gestureDetector[i + 1] - gestureDetector[i];
            gestureSum += step;
            gestureLength += step.Length();
            if (Vector2.Dot(step, previous) < 0)
            {
                gestureDetector.Clear();
                gestureCount = 0;
                return false;
            }
            previous = step;
        }

        float basis = (screenWidth + screenHeight) / 4;
        if (gestureLength > basis && gestureSum.Length() < basis / 2)
        {
            gestureDetector.Clear();
            gestureCount++;
            if (gestureCount >= numOfCircleToShow) return true;
        }
        return false;
    }
}

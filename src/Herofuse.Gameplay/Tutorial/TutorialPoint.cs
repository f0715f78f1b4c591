using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>One gesture of the tutorial hand: from a start point (or where the hand stands) to an end point.</summary>
public struct TutorialPoint
{
    [Authored] private bool _useCurrentPosition;
    [Authored] private Transform? _startPoint;
    [Authored] private Transform? _endPoint;

    public TutorialPoint(bool useCurrentPosition, Transform? startPoint, Transform? endPoint)
    {
        _useCurrentPosition = useCurrentPosition;
        _startPoint = startPoint;
        _endPoint = endPoint;
    }

    public readonly bool UseCurrentPoisiton => _useCurrentPosition;
    public readonly Transform? StartPoint => _startPoint;
    public readonly Transform? EndPoint => _endPoint;
}

/// <summary>The tutorial steps of one level and the pick colliders that belong to them.</summary>
public struct MovePositions
{
    [Authored] private TutorialPoint[] _points;
    [Authored] private Collider[] _colliders;

    public MovePositions(TutorialPoint[] points, Collider[] colliders)
    {
        _points = points;
        _colliders = colliders;
    }

    public readonly int Length => _points?.Length ?? 0;

    public readonly Collider[] Colliders => _colliders ?? [];

    public readonly TutorialPoint this[int index] => _points[index];
}

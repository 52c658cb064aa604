using System.Collections;

namespace Kits.Review;

public enum ReviewErrorCode
{
    NoError,
    /// <summary>In-app review is not offered on this installation (switched off in its settings).</summary>
    NotSupported,
    /// <summary>The ticket is missing or was used already.</summary>
    InvalidTicket,
}

/// <summary>
/// A pending step of the review flow. It completes on the main loop, never inside the call that
/// started it; a routine waits for it with <c>yield return operation;</c>.
/// </summary>
public class ReviewOperation : IEnumerator
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }

    /// <summary>Raised on the main loop when the step completes.</summary>
    public event Action<ReviewOperation>? Completed;

    internal void Complete(ReviewErrorCode error)
    {
        if (IsDone) return;
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }

    bool IEnumerator.MoveNext() => !IsDone;
    object? IEnumerator.Current => null;
    void IEnumerator.Reset() { }
}

/// <summary>A step that yields a result when it succeeds.</summary>
public sealed class ReviewOperation<T> : ReviewOperation where T : class
{
    T? _result;

    public T? GetResult() => _result;

    internal void Complete(T? result, ReviewErrorCode error)
    {
        _result = result;
        Complete(error);
    }
}

/// <summary>Permission for one review dialog, from <see cref="InAppReviewClient.RequestReviewFlow"/>.</summary>
public sealed class ReviewTicket
{
    internal ReviewTicket(int id) => Id = id;
    internal int Id { get; }
    internal bool Used { get; set; }
}

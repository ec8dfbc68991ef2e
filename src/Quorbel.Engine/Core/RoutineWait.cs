namespace Quorbel.Engine;

/// <summary>Anything a routine can wait on: it resumes once stillWaiting turns false.</summary>
public interface IRoutineWait
{
    bool stillWaiting { get; }
}

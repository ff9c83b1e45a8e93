using Plax.Engine.Core;
using Plax.Engine.Math;

namespace Plax.Engine.Video;

/// <summary>
/// Stand-in for the device's full-screen movie player: it records each request (file, background,
/// controls, scaling) and logs it; the movie ends at once, as though the user had dismissed it.
/// </summary>
public sealed class RecordingMoviePlayer
{
    private readonly List<MoviePlayback> _plays = new();

    public RecordingMoviePlayer(Runtime runtime)
    {
    }

    /// <summary>The requests so far, in order.</summary>
    public IReadOnlyList<MoviePlayback> Plays => _plays;

    /// <summary>Plays <paramref name="file"/> full screen.</summary>
    public void Play(string file, Color background, MovieControlMode controls, MovieScalingMode scaling)
    {
        _plays.Add(new MoviePlayback(file, background, controls, scaling));
        Log.Message($"Full-screen movie: {file} ({controls}, {scaling})");
    }
}

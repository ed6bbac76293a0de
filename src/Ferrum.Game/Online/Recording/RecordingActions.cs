using Ferrum.Engine.StateMachines;

namespace Ferrum.Online.Recording;

/// <summary>Starts recording gameplay; finishes at once.</summary>
public sealed class StartRecordingAction : StateAction
{
    public override void OnEnter()
    {
        SideServices.Of(SceneObject).Recorder.StartRecording();
        Finish();
    }
}

/// <summary>Stops recording gameplay; finishes at once (the recording is kept in the background).</summary>
public sealed class StopRecordingAction : StateAction
{
    public override void OnEnter()
    {
        SideServices.Of(SceneObject).Recorder.StopRecording();
        Finish();
    }
}

/// <summary>Plays the last recording inside the game's window; finishes at once.</summary>
public sealed class PlayLastRecordingAction : StateAction
{
    public override void OnEnter()
    {
        SideServices.Of(SceneObject).Recorder.PlayLastRecording();
        Finish();
    }
}

/// <summary>Opens the recorder's own screen (the kept recordings); finishes at once.</summary>
public sealed class ShowAction : StateAction
{
    public override void OnEnter()
    {
        SideServices.Of(SceneObject).Recorder.ShowRecordings();
        Finish();
    }
}

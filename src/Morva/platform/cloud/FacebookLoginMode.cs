namespace Morva.Platforms;

/// <summary>How the stand-in's log-in dialog ends.</summary>
public enum FacebookLoginMode
{
    Succeed = 0,
    Cancel = 1,
    Fail = 2,
}

namespace Morva.Server;

/// <summary>Friend-request notifications; they carry nothing the app acts on.</summary>
public interface IProfileFcmListener
{
}

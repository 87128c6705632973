/*
 * Tells host kinds apart; an unset value reads as Desktop, the zero member.
 */
namespace Morva.Engine.Hosting;

public enum RuntimePlatform { Desktop, Headless, Android, IPhonePlayer }

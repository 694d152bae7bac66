namespace ThreeTapes.Services.Simulation;

/// <summary>The error codes the mediation SDK reports, with the values real mediation SDKs use.</summary>
public static class MediationErrorCodes
{
    public const int Unspecified = -1;
    public const int NoFill = 204;
    public const int NetworkTimeout = -1001;
    public const int AdLoadFailed = -5001;
    public const int InvalidAdUnitId = -5603;
    public const int FullScreenAdAlreadyShowing = -23;
    public const int FullScreenAdNotReady = -24;
}

// The release these tests check is the Linux one; they use its file modes, mounts and packages.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

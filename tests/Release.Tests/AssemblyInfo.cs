// The release is made on Linux (the archives keep Unix modes), and so are its tests.
[assembly: System.Runtime.Versioning.UnsupportedOSPlatform("windows")]

// What nearly every file of the game uses: the engine's core and the maths and collection types.
global using System;
global using System.Collections.Generic;
global using System.Numerics;
global using Marshfowl.Platform;

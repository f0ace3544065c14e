global using System.Numerics;
global using Pellix.Platform;
global using Pellix.Platform.Tests;
global using Vec2 = System.Numerics.Vector2;
global using Vec3 = System.Numerics.Vector3;

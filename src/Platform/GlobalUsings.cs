global using DravikCity.Platform.Async;
global using DravikCity.Platform.Input;
global using DravikCity.Platform.Physics;
global using DravikCity.Platform.Scenes;
global using DravikCity.Platform.Tweens;
global using DravikCity.Platform.Rendering;
global using DravikCity.Platform.Routines;

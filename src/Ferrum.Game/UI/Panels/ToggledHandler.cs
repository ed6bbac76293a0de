/*
 * Shapes the callbacks that hear of a panel's toggle; returning void, they hand no answer back.
 */
using Ferrum.Engine.Scene;

namespace Ferrum.UI.Panels;

public delegate void ToggledHandler(SceneObject sender, ToggledEventArgs args);

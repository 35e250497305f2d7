namespace Tilevale.UI;

/// <summary>A typed listener list that screen builders can bind like any engine event (no arguments).</summary>
public class BindableEvent : UIEvent
{
}

/// <summary>A typed listener list with one argument (the switch's change event is one of bool).</summary>
public class BindableEvent<T0> : UIEvent<T0>
{
}

/// <summary>A typed listener list with two arguments, carried as one pair on the engine's event.</summary>
public class BindableEvent<T0, T1> : UIEvent<(T0, T1)>
{
}

/// <summary>A typed listener list with three arguments, carried as one triple on the engine's event.</summary>
public class BindableEvent<T0, T1, T2> : UIEvent<(T0, T1, T2)>
{
}

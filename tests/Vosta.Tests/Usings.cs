global using Debug = Vosta.Debug;

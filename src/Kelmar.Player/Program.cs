// Entry point of the Kelmar player; the real start-up lands with the engine core.
return 0;

// The update server; the real host lands with the resource update.
return 0;

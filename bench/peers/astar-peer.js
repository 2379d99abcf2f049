'use strict';
// Peer timing: the npm package "pathfinding" (AStarFinder, octile heuristic, diagonals only when neither
// side cell is blocked) on the grid files written by `PathFinding.Bench grids <folder>`.
// Usage: node astar-peer.js <folder>
const fs = require('fs');
const path = require('path');
const PF = require('pathfinding');

const folder = process.argv[2] || 'grids';
const cases = JSON.parse(fs.readFileSync(path.join(folder, 'cases.json'), 'utf8'));

/**
 * Builds a grid from the first area of the file. The walls string is stored column by column, so
 * with h = 10 the cell (2, 3) is at index 23, while PF.Grid takes rows first, as matrix[y][x] with
 * 1 for blocked.
 */
function loadGrid(name) {
  const file = JSON.parse(fs.readFileSync(path.join(folder, name + '.json'), 'utf8'));
  const grid = file.areas[0].grid;
  const w = grid.xGridNum;
  const h = grid.yGridNum;
  const matrix = [];
  for (let y = 0; y < h; y++) {
    const row = new Array(w);
    for (let x = 0; x < w; x++) {
      row[x] = grid.walls[x * h + y] === '1' ? 1 : 0;
    }
    matrix.push(row);
  }
  return new PF.Grid(w, h, matrix);
}

/**
 * A step that changes both coordinates costs √2 and a straight one 1, so (0,0), (1,1), (2,1) costs
 * about 2.41. An empty path costs 0.
 */
function cost(p) {
  let c = 0;
  for (let i = 1; i < p.length; i++) {
    const diagonal = p[i][0] !== p[i - 1][0] && p[i][1] !== p[i - 1][1];
    c += diagonal ? Math.SQRT2 : 1;
  }
  return c;
}

/**
 * Returns the mean microseconds per call after three untimed calls. Timing stops at 200 runs or
 * once 500 ms have passed; the budget is checked between calls, so a slow one can overrun it.
 */
function time(fn) {
  for (let i = 0; i < 3; i++) fn();
  const budgetNs = 500n * 1000000n;
  const start = process.hrtime.bigint();
  let runs = 0;
  while (runs < 200 && process.hrtime.bigint() - start < budgetNs) {
    fn();
    runs++;
  }
  return Number(process.hrtime.bigint() - start) / runs / 1000;
}

const finder = new PF.AStarFinder({
  diagonalMovement: PF.DiagonalMovement.OnlyWhenNoObstacles,
  heuristic: PF.Heuristic.octile,
});

// Expansions: the nodes the search closed (taken off the open list), counted on the searched clone.
function expansions(grid) {
  let n = 0;
  for (const row of grid.nodes) for (const node of row) if (node.closed) n++;
  return n;
}

console.log('| grid | reachable | found | expansions | path cells | path cost | search µs (incl. clone) | clone µs |');
console.log('|---|---|---|---|---|---|---|---|');
for (const c of cases) {
  const grid = loadGrid(c.grid);
  const cloneUs = time(() => grid.clone());
  for (const reachable of [true, false]) {
    const end = reachable ? c.reachable : c.unreachable;
    // A search leaves its marks on the grid's nodes, so each one needs a fresh clone. This one is
    // kept so its closed nodes can be counted.
    const searched = grid.clone();
    const found = finder.findPath(c.start[0], c.start[1], end[0], end[1], searched);
    const us = time(() => finder.findPath(c.start[0], c.start[1], end[0], end[1], grid.clone()));
    // The path includes the start cell, so the count is one less than its length; an empty path
    // would give -1 and is clamped to 0.
    const cells = Math.max(0, found.length - 1);
    console.log(`| ${c.grid} | ${reachable} | ${found.length > 0} | ${expansions(searched)} | ${cells} | ${cost(found).toFixed(2)} | ${us.toFixed(0)} | ${cloneUs.toFixed(0)} |`);
  }
}

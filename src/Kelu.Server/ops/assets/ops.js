// Draws the console's charts: every <canvas data-chart="..."> carries its description as JSON
// ({type, labels, datasets: [{label, data, colour}], stacked, percent}).
"use strict";

// The indices of the labels to show on an axis this many pixels wide: dated labels first (an hourly axis marks the
// date at the first hour and each midnight), then others at an even step, none closer than one label's width.
const tickCache = new Map();
function shownTicks(labels, width, ctx) {
  const key = labels.length + "|" + labels[0] + "|" + Math.round(width);
  if (tickCache.has(key)) {
    return tickCache.get(key);
  }
  ctx.save();
  const font = window.Chart.defaults.font;
  ctx.font = (font.size || 12) + "px " + font.family;
  const room = Math.max(...labels.map(l => ctx.measureText(l).width)) + 14;
  ctx.restore();
  const slot = labels.length > 0 ? width / labels.length : width;
  const step = Math.max(1, Math.ceil(room / Math.max(1, slot)));
  const hourly = labels.some(l => l.length <= 5);
  const dated = labels.map(l => hourly && l.length > 5);
  const shown = new Set();
  const clear = i => [...shown].every(j => Math.abs(i - j) >= step);
  labels.forEach((_, i) => { if (dated[i] && clear(i)) { shown.add(i); } });
  labels.forEach((_, i) => { if (i % step === 0 && clear(i)) { shown.add(i); } });
  tickCache.set(key, shown);
  return shown;
}
// Tables sort by any column on a click of its heading (again: the other way); the order is kept in the URL
// ("sort=networks:5:desc"), so a link or a reload shows it again. Grouped tables (class "groups") stay as they are.
function cellValue(row, col) {
  const text = (row.cells[col]?.innerText || "").trim();
  const number = text.replace(/[$,%\s]|pp/g, "");
  return text === "" || text === "–" ? { empty: true, text } : /^[-+]?\d+(\.\d+)?$/.test(number) ? { n: parseFloat(number), text } : { text };
}
function compare(a, b) {
  if (a.empty || b.empty) { return a.empty === b.empty ? 0 : a.empty ? 1 : -1; }
  if (a.n !== undefined && b.n !== undefined) { return a.n - b.n; }
  return a.text.localeCompare(b.text);
}
function sortBy(table, col, dir) {
  const body = table.tBodies[0];
  const rows = [...body.rows].filter(r => !r.querySelector("td.empty"));
  rows.sort((x, y) => { const c = compare(cellValue(x, col), cellValue(y, col)); return dir === "desc" ? -c : c; });
  rows.forEach(r => body.appendChild(r));
  [...table.tHead.rows[0].cells].forEach((th, i) => th.setAttribute("aria-sort", i === col ? (dir === "desc" ? "descending" : "ascending") : "none"));
}
function sortTables() {
  const url = new URL(window.location.href);
  const wanted = new Map((url.searchParams.get("sort") || "").split(",").filter(s => s).map(s => s.split(":")).map(([id, col, dir]) => [id, [parseInt(col, 10), dir]]));
  document.querySelectorAll("table.grid[id]:not(.groups):not(.ranked)").forEach(table => {
    if (!table.tHead || !table.tBodies[0]) { return; }
    [...table.tHead.rows[0].cells].forEach((th, col) => {
      th.dataset.sort = "";
      th.setAttribute("aria-sort", "none");
      const button = document.createElement("button");
      button.type = "button";
      button.className = "sort";
      button.textContent = th.textContent;
      th.textContent = "";
      th.appendChild(button);
      button.addEventListener("click", () => {
        const dir = th.getAttribute("aria-sort") === "ascending" ? "desc" : "asc";
        sortBy(table, col, dir);
        wanted.set(table.id, [col, dir]);
        const next = new URL(window.location.href);
        next.searchParams.set("sort", [...wanted].map(([id, [c, d]]) => id + ":" + c + ":" + d).join(","));
        window.history.replaceState(null, "", next);
        document.querySelectorAll(".periods a").forEach(a => {
          const link = new URL(a.href);
          link.searchParams.set("sort", next.searchParams.get("sort"));
          a.href = link.pathname + link.search;
        });
      });
    });
    const [col, dir] = wanted.get(table.id) || [];
    if (col !== undefined && col >= 0 && col < table.tHead.rows[0].cells.length) { sortBy(table, col, dir === "desc" ? "desc" : "asc"); }
  });
}

document.addEventListener("DOMContentLoaded", () => {
  // An action that takes away access asks first: <form data-confirm="question">.
  document.querySelectorAll("form[data-confirm]").forEach(form => form.addEventListener("submit", e => {
    if (!window.confirm(form.dataset.confirm)) {
      e.preventDefault();
    }
  }));
  // So does a button that takes something away: <button data-confirm="question">.
  document.querySelectorAll("form").forEach(form => form.addEventListener("submit", e => {
    const question = e.submitter && e.submitter.dataset.confirm;
    if (question && !window.confirm(question)) {
      e.preventDefault();
    }
  }));
  sortTables();
  const canvases = document.querySelectorAll("canvas[data-chart]");
  if (typeof window.Chart === "undefined") {
    canvases.forEach(c => c.replaceWith(Object.assign(document.createElement("p"), { className: "note", textContent: "No chart library in this build." })));
    return;
  }
  window.Chart.defaults.font.family = getComputedStyle(document.body).fontFamily;
  window.Chart.defaults.animation = false;
  canvases.forEach(canvas => {
    const chartData = JSON.parse(canvas.dataset.chart);
    const line = chartData.type === "line";
    new window.Chart(canvas, {
      type: chartData.type,
      data: {
        labels: chartData.labels,
        datasets: chartData.datasets.map(d => ({
          label: d.label,
          data: d.data,
          borderColor: d.colour,
          backgroundColor: line ? d.colour + "33" : d.colour,
          borderWidth: line ? 2 : 0,
          pointRadius: line ? 3 : 0,
          spanGaps: false,
          tension: 0.2,
          fill: false,
        })),
      },
      options: {
        responsive: true,
        maintainAspectRatio: false,
        interaction: { mode: "index", intersect: false },
        plugins: { legend: { position: "bottom" } },
        scales: {
          x: {
            stacked: chartData.stacked,
            // As many ticks as fit the axis's width without touching, and first those that carry a date (the first
            // hour, each midnight), which Chart.js's own skipping could drop.
            ticks: {
              maxRotation: 0,
              autoSkip: false,
              callback: function (_, i) {
                return shownTicks(chartData.labels, this.width, this.ctx).has(i) ? chartData.labels[i] : null;
              },
            },
          },
          y: {
            stacked: chartData.stacked,
            beginAtZero: true,
            max: chartData.percent ? 100 : undefined,
            ticks: { precision: chartData.money ? undefined : 0, callback: v => chartData.percent ? v + " %" : chartData.money ? "$" + v : v },
          },
        },
      },
    });
    canvas.dataset.drawn = "true";
  });
});
